namespace Corvenet.Accounts;

/// <summary>
/// One recorded list change. The value is the element itself, not a snapshot: an element changed in place after
/// it was recorded is written as it is when the updates are written.
/// </summary>
public readonly record struct ListUpdateEntry<T>(ObservableListOperation Operation, int Index, T Value);

/// <summary>One recorded dictionary change; the value is the default for a removal.</summary>
public readonly record struct DictionaryUpdateEntry<TKey, TValue>(ObservableListOperation Operation, TKey Key, TValue Value);
