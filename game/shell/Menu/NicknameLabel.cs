using Scalo.Engine;
using Scalo.Engine.UI;

namespace Scalo.Game.Shell.Menu;

/// <summary>Shows the current nickname, plain (players type it).</summary>
public sealed class NicknameLabel : Component
{
    /// <summary>The label written.</summary>
    public Text? label;

    /// <inheritdoc />
    protected override void Update()
    {
        if (label is null)
            return;
        string name = ScaloData.Data.Nickname;
        if (label.Value != name)
            label.Value = name;
    }
}
