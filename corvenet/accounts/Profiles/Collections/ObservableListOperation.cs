namespace Corvenet.Accounts;

/// <summary>The operation of one update record of a list or dictionary property; one unsigned byte on the wire.</summary>
public enum ObservableListOperation
{
    /// <summary>Store a value at an index or under a key; also used for appends and new keys.</summary>
    Set = 0,

    /// <summary>Remove the element at an index or the entry of a key; the record carries no value.</summary>
    Remove = 1,

    /// <summary>Insert a value at an index, moving later elements up (lists only; accepted, never produced).</summary>
    Insert = 2,
}
