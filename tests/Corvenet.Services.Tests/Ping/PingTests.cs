/*
 * Sends raw ping requests to an in-process master and checks that the reply and both module
 * descriptions follow the configured pong text.
 */
using System.Text;
using Corvenet.Core;
using Corvenet.Services.Tests.Support;

namespace Corvenet.Services.Tests.Ping;

/// <summary>The ping module on a real master.</summary>
[Collection(StackCollection.Name)]
public sealed class PingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so a changed pong text stays within
    /// one test.
    /// </summary>
    private readonly ChatMaster _master = ChatMaster.Start();

    public void Dispose() => _master.Dispose();

    [Fact]
    public void Ping_answers_its_pong_text_whatever_it_carries_and_a_new_text_changes_the_answer_and_both_descriptions()
    {
        using var rig = _master.Connect();
        foreach (var payload in new[] { "", "anything at all" })
            Assert.Equal((ResponseStatus.Success, "Hello, Pong!"), Answer(rig.Raw(CvnOpCodes.Ping, payload)));

        // Set while the master runs: the next reply and the descriptions must use the current
        // text, not one captured at startup.
        _master.Ping.PongMessage = "Pong again";

        Assert.Equal((ResponseStatus.Success, "Pong again"), Answer(rig.Raw(CvnOpCodes.Ping, "")));
        Assert.Equal("This is just a ping testing module that sends a response message \"Pong again\" to any client who has made a request.",
            _master.Ping.JsonInfo()["description"]!.StringValue);
        Assert.Equal("This is just a ping testing module that sends a response message \"<b>Pong again</b>\" to any client who has made a request.",
            _master.Ping.Info().AsString("Description"));
    }

    /// <summary>
    /// Decodes the bytes because tuple equality would compare arrays by reference.
    /// </summary>
    private static (ResponseStatus, string) Answer((ResponseStatus Status, byte[] Data) answer) =>
        (answer.Status, Encoding.UTF8.GetString(answer.Data));
}
