namespace Corvenet.Core;

/// <summary>How a message should be delivered; passed with every send down to the socket.</summary>
public enum DeliveryMethod : byte
{
    Unreliable = 0,
    UnreliableFragmented = 1,
    UnreliableSequenced = 2,
    Reliable = 3,
    ReliableFragmented = 4,
    ReliableSequenced = 5,
    StateUpdate = 6,
    ReliableStateUpdate = 7,
    AllCostDelivery = 8,
    UnreliableFragmentedSequenced = 9,
    ReliableFragmentedSequenced = 10,
}
