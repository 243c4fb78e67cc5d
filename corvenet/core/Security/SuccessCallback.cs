namespace Corvenet.Core;

/// <summary>The outcome of a check: success, or failure with an error text (empty on success).</summary>
public delegate void SuccessCallback(bool isSuccessful, string error);
