using System.Collections;

namespace Vantrel.Lua.Binding;

/// <summary>
/// What coll:GetEnumerator() gives scripts for a host array, list or dictionary: the platform's protocol,
/// <c>while e:MoveNext() do local v = e.Current end</c>. A dictionary's elements are pairs with Key and Value.
/// </summary>
public sealed class CollectionEnumerator
{
    private readonly IEnumerable _source;
    private IEnumerator _inner;

    public CollectionEnumerator(IEnumerable source)
    {
        _source = source;
        _inner = source.GetEnumerator();
    }

    public object? Current => _inner.Current;

    public bool MoveNext() => _inner.MoveNext();

    /// <summary>Starts again from the first element.</summary>
    public void Reset() => _inner = _source.GetEnumerator();
}
