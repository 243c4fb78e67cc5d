namespace Corvenet.Views;

/// <summary>A plain view for a panel of client information.</summary>
public sealed class ClientInformationView : UIView;
