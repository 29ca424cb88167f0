/// <summary>
/// The bytes received so far for one bundle whose fetch has not yet succeeded, in the order
/// they arrived. Each transfer's body is kept as it came, so a bundle fetched in one piece is
/// handed on without a copy.
/// </summary>
internal sealed class PartialBundleData
{
    private readonly List<byte[]> _pieces = [];

    public long Count { get; private set; }

    public void Append(byte[] bytes)
    {
        if (bytes.Length == 0) return;
        _pieces.Add(bytes);
        Count += bytes.Length;
    }

    /// <summary>All bytes in one array: the only piece itself, or the pieces joined.</summary>
    public byte[] ToArray()
    {
        if (_pieces.Count == 1) return _pieces[0];
        var whole = new byte[Count];
        var offset = 0;
        foreach (var piece in _pieces)
        {
            piece.CopyTo(whole, offset);
            offset += piece.Length;
        }
        return whole;
    }
}
