namespace Corvenet.Accounts;

/// <summary>An element of a list property was replaced.</summary>
public delegate void ObservableListSetEventDelegate<T>(T oldItem, T item);

/// <summary>An element was appended to a list property.</summary>
public delegate void ObservableListAddEventDelegate<T>(T newItem);

/// <summary>An element was inserted into a list property at <paramref name="index"/>.</summary>
public delegate void ObservableListInsertEventDelegate<T>(int index, T insertedItem);

/// <summary>An element was removed from a list property.</summary>
public delegate void ObservableListRemoveEventDelegate<T>(T removedItem);

/// <summary>The value of an existing key of a dictionary property was replaced.</summary>
public delegate void ObservableDictionarySetEventDelegate<TKey, TValue>(TKey key, TValue oldValue, TValue newValue);

/// <summary>An entry was added to a dictionary property.</summary>
public delegate void ObservableDictionaryAddEventDelegate<TKey, TValue>(TKey newKey, TValue newValue);

/// <summary>An entry was removed from a dictionary property.</summary>
public delegate void ObservableDictionaryRemoveEventDelegate<TKey, TValue>(TKey key, TValue removedValue);
