using Corvenet.Views;
using Scalo.Engine.UI;

namespace Scalo.Game.Shell.Menu;

/// <summary>The strip that says the menu plays offline, with the way back online.</summary>
public sealed class OfflineMenuView : UIView
{
    /// <summary>Back online (bound to the loader's <c>StartAsOnline</c>).</summary>
    public Button? onlineButton;
}
