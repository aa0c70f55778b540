namespace Mortival.Realtime;

/// <summary>
/// The values of one state-stream message of one view. The owner's <see cref="RealtimeView.Serialize"/> writes
/// values into it at the send rate; the other clients' callbacks read them back in the same order.
/// Used on the thread that calls <see cref="RealtimeClient.Service"/>.
/// </summary>
public sealed class StateStream
{
    private readonly List<object?> _values = new();
    private int _readIndex;

    internal StateStream(bool isWriting) => IsWriting = isWriting;

    /// <summary>True on the owner while its callback writes; false on the others while they read.</summary>
    public bool IsWriting { get; private set; }

    /// <summary>True while reading.</summary>
    public bool IsReading => !IsWriting;

    /// <summary>Number of values in the message.</summary>
    public int Count => _values.Count;

    internal List<object?> Values => _values;

    internal void Reset(bool isWriting)
    {
        IsWriting = isWriting;
        _values.Clear();
        _readIndex = 0;
    }

    /// <summary>Appends a value (int, long, float, double, bool, string, byte[], float[], int[], <see cref="NetVector3"/>, null).</summary>
    public void SendNext(object? value)
    {
        if (!IsWriting)
            throw new InvalidOperationException("The stream is being read.");
        _values.Add(value);
    }

    /// <summary>Appends an int.</summary>
    public void Write(int value) => SendNext(value);

    /// <summary>Appends a float.</summary>
    public void Write(float value) => SendNext(value);

    /// <summary>Appends a bool.</summary>
    public void Write(bool value) => SendNext(value);

    /// <summary>Appends a string.</summary>
    public void Write(string value) => SendNext(value);

    /// <summary>Appends a vector (three floats).</summary>
    public void Write(NetVector3 value) => SendNext(value);

    /// <summary>The next value; throws <see cref="InvalidOperationException"/> past the end.</summary>
    public object? ReceiveNext()
    {
        if (IsWriting)
            throw new InvalidOperationException("The stream is being written.");
        if (_readIndex >= _values.Count)
            throw new InvalidOperationException("The stream holds no more values.");
        return _values[_readIndex++];
    }

    /// <summary>The next value as an int (a float is truncated); throws if it is of another type.</summary>
    public int ReadInt32() => ReceiveNext() switch
    {
        int i => i,
        float f => (int)f,
        var v => throw Mismatch(v, "int"),
    };

    /// <summary>The next value as a float (an int is widened); throws if it is of another type.</summary>
    public float ReadSingle() => ReceiveNext() switch
    {
        float f => f,
        int i => i,
        var v => throw Mismatch(v, "float"),
    };

    /// <summary>The next value as a bool.</summary>
    public bool ReadBoolean() => ReceiveNext() switch
    {
        bool b => b,
        var v => throw Mismatch(v, "bool"),
    };

    /// <summary>The next value as a string (null stays null).</summary>
    public string? ReadString() => ReceiveNext() switch
    {
        null => null,
        string s => s,
        var v => throw Mismatch(v, "string"),
    };

    /// <summary>The next value as a vector.</summary>
    public NetVector3 ReadVector3() => ReceiveNext() switch
    {
        NetVector3 v => v,
        float[] { Length: 3 } a => new NetVector3(a[0], a[1], a[2]),
        var v => throw Mismatch(v, "vector"),
    };

    private static InvalidOperationException Mismatch(object? value, string wanted) =>
        new($"The next stream value is {value?.GetType().Name ?? "null"}, not {wanted}.");
}
