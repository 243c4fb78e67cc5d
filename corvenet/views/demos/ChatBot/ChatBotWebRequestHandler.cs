using Corvenet.Core;

namespace Corvenet.Views.Demos.ChatBot;

/// <summary>
/// The outcome of one of the chat-bot forwarder's web requests: the answer parsed as JSON and an empty error, or no
/// answer and the error's text (already masked).
/// </summary>
public delegate void ChatBotWebRequestHandler(CvnJson? response, string error);
