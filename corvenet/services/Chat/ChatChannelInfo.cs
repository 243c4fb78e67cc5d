namespace Corvenet.Services.Chat;

/// <summary>A channel as a client sees it: its name and how many members it has.</summary>
public class ChatChannelInfo
{
    /// <summary>The channel's name.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>Members in the channel when the list was made.</summary>
    public int OnlineCount { get; set; }
}
