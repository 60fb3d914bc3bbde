namespace Vantrel.Net.Codec;

/// <summary>
/// The message serializer: one host value as one AMF3 value (no envelope, no header). Keeps no state between
/// calls; each thread reuses its own scratch writer and reference tables.
/// </summary>
public sealed class AMFSerializer : ISerialize
{
    private static readonly AMFSerializer s_instance = new();

    [ThreadStatic]
    private static Amf3Writer? t_writer;

    private AMFSerializer()
    {
    }

    public static AMFSerializer instance => s_instance;

    /// <summary>Reads one value; null stays null, a value of another kind than T is an invalid cast.</summary>
    public T? Deserialize<T>(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        object? value = Amf3Reader.Read(data);
        if (value is null) return default;
        if (value is T t) return t;
        throw new InvalidCastException("message is " + Describe(value) + ", not " + Describe(typeof(T)));
    }

    public byte[] Serialize(object? value)
    {
        var writer = RentWriter();
        try
        {
            writer.WriteValue(value);
            return writer.ToArray();
        }
        finally
        {
            ReturnWriter(writer);
        }
    }

    /// <summary>A cleared writer for this thread; give it back with <see cref="ReturnWriter"/>.</summary>
    internal static Amf3Writer RentWriter()
    {
        var w = t_writer ?? new Amf3Writer(1024);
        t_writer = null;
        w.Reset();
        return w;
    }

    internal static void ReturnWriter(Amf3Writer w)
    {
        // A writer grown by one huge message is not kept for the life of the thread.
        if (w.length > 1 << 20)
        {
            w.Dispose();
            return;
        }
        w.Reset();
        t_writer = w;
    }

    private static string Describe(object value) => value switch
    {
        OrderedDictionary<string, object?> => "a keyed map",
        List<object?> => "a list",
        _ => "a " + value.GetType().Name,
    };

    private static string Describe(Type t) => t == typeof(object?[]) ? "a sequence" : "a " + t.Name;
}
