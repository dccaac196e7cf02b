namespace TidewrightChartEditor.Song;

/// <summary>
/// A read's packed objects in chunks that each stay under the large-object threshold: one array of a big track would
/// land on the large-object heap, and every read would then start a full collection.
/// </summary>
internal sealed class PackedObjects
{
    /// <summary>4096 objects of 16 bytes: 64 kB a chunk.</summary>
    private const int Shift = 12;
    private const int ChunkSize = 1 << Shift;
    private const int Mask = ChunkSize - 1;

    private readonly PackedObject[][] _chunks;

    public PackedObjects(int length)
    {
        Length = length;
        _chunks = new PackedObject[(length + Mask) >> Shift][];
        for (var c = 0; c < _chunks.Length; c++)
        {
            // Every element is written by the reader: no need to clear it first.
            _chunks[c] = GC.AllocateUninitializedArray<PackedObject>(Math.Min(ChunkSize, length - (c << Shift)));
        }
    }

    public int Length { get; }

    public int ChunkCount => _chunks.Length;

    public ref PackedObject this[int index] => ref _chunks[index >> Shift][index & Mask];

    /// <summary>The objects of one chunk, in order; chunk by chunk is the fast way through all of them.</summary>
    public Span<PackedObject> Chunk(int chunk) => _chunks[chunk];
}
