namespace Corvenet.Core;

/// <summary>Status of a response. Only the low byte travels in a frame; every value fits.</summary>
public enum ResponseStatus : ushort
{
    Default = 0,
    Success = 1,
    Timeout = 2,
    Error = 3,
    Unauthorized = 4,
    Invalid = 5,
    TokenExpired = 6,
    Failed = 7,
    NotConnected = 8,
    NotHandled = 9,
    NotFound = 10,
    AlreadyExists = 11,
    DuplicateLogin = 12,
    Banned = 13,
}
