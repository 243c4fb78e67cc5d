using System.Text;
using Scalo.Engine.Net;
using Scalo.Engine.UI;
using Scalo.Game.Player.Core;

namespace Scalo.Game.Player.Sync;

/// <summary>
/// The name over a player. The server cuts a name a client sends to <see cref="MaxLength"/> characters and strips
/// markup brackets and control characters before it travels on; the label draws it as plain text.
/// </summary>
public sealed class CharacterNickname : NetworkBehaviour
{
    /// <summary>The longest name that travels.</summary>
    public const int MaxLength = 24;

    /// <summary>The player's name (owner-written).</summary>
    public readonly SyncVar<string> Nickname;

    /// <summary>The label showing it (made when a client's copy starts).</summary>
    public Text? NicknameText;

    /// <summary>Declares the name.</summary>
    public CharacterNickname()
    {
        Nickname = Sync("", OnNicknameChange, SyncWriter.Owner, nameof(Nickname));
        Nickname.ServerCheck = CheckName;
    }

    /// <summary>The name as it may travel and show: no brackets, no control characters, at most 24 characters.</summary>
    public static string Sanitize(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return "";
        var sb = new StringBuilder(Math.Min(name.Length, MaxLength));
        foreach (var ch in name)
        {
            if (ch is '<' or '>' || char.IsControl(ch) || char.IsSurrogate(ch))
                continue;
            sb.Append(ch);
            if (sb.Length == MaxLength)
                break;
        }
        return sb.ToString();
    }

    /// <inheritdoc />
    /// <remarks>Every client's copy draws the name over the character.</remarks>
    public override void OnStartClient()
    {
        NicknameText ??= NicknameLabel.Make(this);
        OnNicknameChange("", Nickname.Value);
    }

    /// <inheritdoc />
    public override void OnStartLocalPlayer()
    {
        string old = Nickname.Value;
        Nickname.Value = Sanitize(PerHost<PlayerSession>.For(Host).Nickname);
        if (Identity is not { IsServer: true })
            OnNicknameChange(old, Nickname.Value);
    }

    private void OnNicknameChange(string old, string value)
    {
        if (NicknameText is null)
            return;
        NicknameText.RichText = false;
        NicknameText.Value = Sanitize(value);
    }

    private bool CheckName(ref string value)
    {
        string clean = Sanitize(value);
        if (clean != value)
        {
            Host.Log.Warning($"Mended a nickname of {value?.Length ?? 0} characters from {ConnectionToClient}: markup, control characters or length.");
            value = clean;
        }
        return true;
    }
}
