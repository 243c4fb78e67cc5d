namespace Corvenet.Accounts;

/// <summary>Called with the key and the property of a profile that changed.</summary>
public delegate void ProfilePropertyUpdateDelegate(ushort code, IObservableProperty property);
