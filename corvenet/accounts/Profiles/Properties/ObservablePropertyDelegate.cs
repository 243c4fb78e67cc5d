namespace Corvenet.Accounts;

/// <summary>Called with the property that changed.</summary>
public delegate void ObservablePropertyDelegate(IObservableProperty property);
