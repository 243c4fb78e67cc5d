/*
 * Checks the custom demo in two parts: its two message codes and the log line its client writes
 * for an answer. The first test compares the codes with fixed numbers, with the ushort fields of
 * CvnOpCodes and with the name lookup. The second passes a status and an optional message straight
 * to CustomClient.LogResponse and reads the outcome from a LogCapture, so no connection is needed.
 */
using System.Text;
using Corvenet.Views.Demos.Custom;
using Scalo.TestSupport;

namespace Corvenet.Core.Tests.Views.Demos;

/// <summary>The custom demo's op codes and how its client reports each kind of answer.</summary>
[Collection(Support.ConsoleCollection.Name)]
public sealed class CustomDemoTests
{
    [Fact]
    public void The_op_codes_are_their_names_codes_and_clash_with_none_of_the_cores()
    {
        Assert.Equal((0x9F9C, 0xC9B1), (MessageCodes.Message, MessageCodes.MessageWithResponse));
        // GetValue(null) reads static fields, so no instance of CvnOpCodes is needed.
        var core = typeof(CvnOpCodes).GetFields().Where(f => f.FieldType == typeof(ushort)).Select(f => (ushort)f.GetValue(null)!).ToHashSet();
        // An empty set would let both clash checks below pass without comparing anything, so the
        // count proves that reflection found the codes.
        Assert.True(core.Count > 50);
        Assert.DoesNotContain(MessageCodes.Message, core);
        Assert.DoesNotContain(MessageCodes.MessageWithResponse, core);
        Assert.Equal("MessageWithResponse", StringExtensions.FromHash(MessageCodes.MessageWithResponse));
    }

    [Theory]
    // status, payload (null: no answer message), level, line
    [InlineData(ResponseStatus.Default, "Hello from server!", LogLevel.Info, "Client received response message from server: Hello from server!")]
    [InlineData(ResponseStatus.Success, "fine", LogLevel.Info, "Client received response message from server: fine")]
    [InlineData(ResponseStatus.Timeout, "Time out", LogLevel.Info, "Client received response message from server: Time out")]
    [InlineData(ResponseStatus.Error, "it broke", LogLevel.Error, "it broke")]
    [InlineData(ResponseStatus.NotConnected, null, LogLevel.Info, "Client received response message from server: NotConnected")]
    [InlineData(ResponseStatus.NotHandled, "", LogLevel.Info, "Client received response message from server: NotHandled")]
    [InlineData(ResponseStatus.Error, "", LogLevel.Error, "Error")]
    public void The_client_logs_each_answer_by_its_status(ResponseStatus status, string? payload, LogLevel level, string line)
    {
        using var log = new LogCapture();
        // A null payload becomes a null message, not an empty one. Both end in the status name:
        // NotConnected without a message and NotHandled with empty text.
        var response = payload is null ? null : new IncomingMessage(MessageCodes.MessageWithResponse, 0, Encoding.UTF8.GetBytes(payload), DeliveryMethod.Reliable, null!);
        CustomClient.LogResponse(status, response);
        Assert.Contains((level, line), log.Entries);
    }
}
