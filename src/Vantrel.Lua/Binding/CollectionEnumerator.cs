using System.Collections;

namespace Vantrel.Lua.Binding;

/// <summary>
/// What coll:GetEnumerator() gives scripts for a host array, list or dictionary: the platform's protocol,
/// <c>while e:MoveNext() do local v = e.Current end</c>. A dictionary's elements are pairs with Key and Value.
/// </summary>
public sealed class CollectionEnumerator
{
    private readonly IEnumerable m_source;
    private IEnumerator m_inner;

    public CollectionEnumerator(IEnumerable source)
    {
        m_source = source;
        m_inner = source.GetEnumerator();
    }

    public object? Current => m_inner.Current;

    public bool MoveNext() => m_inner.MoveNext();

    /// <summary>Starts again from the first element.</summary>
    public void Reset() => m_inner = m_source.GetEnumerator();
}
