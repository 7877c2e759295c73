/*
 * Holds each entry twice, in a hash table that answers key queries and in a list that fixes the
 * enumeration order. Add, Remove and Clear change both together, so the two must always hold the
 * same keys. Values and the enumerators read the live list, so changing the dictionary inside a
 * foreach makes the next step throw.
 */
using System.Collections;
using System.Numerics;

namespace Cubeweave;

/// <summary>
/// The terrain's chunks by (origin, layer): one hash lookup per query, without allocating, and
/// enumeration in the order the chunks were added (a removal keeps the order of the rest).
/// </summary>
public sealed class ChunkDictionary : IEnumerable<KeyValuePair<(Vector3 Origin, ChunkType Layer), Chunk>>
{
    private readonly Dictionary<(Vector3 Origin, ChunkType Layer), Chunk> _lookup = new(ChunkKeyComparer.Instance);
    private readonly List<KeyValuePair<(Vector3 Origin, ChunkType Layer), Chunk>> _order = [];

    public int Count => _order.Count;

    /// <summary>The chunks in the order they were added.</summary>
    public ValueList Values => new(_order);

    public IEnumerable<(Vector3 Origin, ChunkType Layer)> Keys => _order.Select(e => e.Key);

    public Chunk this[(Vector3 Origin, ChunkType Layer) key] => _lookup[key];

    /// <summary>
    /// When the key is absent this returns false and chunk is null, despite its non-nullable type.
    /// </summary>
    public bool TryGetValue((Vector3 Origin, ChunkType Layer) key, out Chunk chunk) => _lookup.TryGetValue(key, out chunk!);

    public bool ContainsKey((Vector3 Origin, ChunkType Layer) key) => _lookup.ContainsKey(key);

    public void Add((Vector3 Origin, ChunkType Layer) key, Chunk chunk)
    {
        // Goes first because it throws on a duplicate key, which leaves the list untouched.
        _lookup.Add(key, chunk);
        _order.Add(new(key, chunk));
    }

    public bool Remove((Vector3 Origin, ChunkType Layer) key)
    {
        if (!_lookup.Remove(key))
        {
            return false;
        }

        // A linear scan, so removal costs more as chunks grow. It uses the table's own comparer,
        // so a key just found there is found here too; removing index 1 of three moves the last
        // entry from 2 to 1.
        int at = _order.FindIndex(e => ChunkKeyComparer.Instance.Equals(e.Key, key));
        _order.RemoveAt(at);
        return true;
    }

    public void Clear()
    {
        _lookup.Clear();
        _order.Clear();
    }

    public List<KeyValuePair<(Vector3 Origin, ChunkType Layer), Chunk>>.Enumerator GetEnumerator() => _order.GetEnumerator();

    IEnumerator<KeyValuePair<(Vector3 Origin, ChunkType Layer), Chunk>> IEnumerable<KeyValuePair<(Vector3 Origin, ChunkType Layer), Chunk>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The chunks in insertion order, enumerated without allocating.</summary>
    public readonly struct ValueList(List<KeyValuePair<(Vector3 Origin, ChunkType Layer), Chunk>> entries) : IEnumerable<Chunk>
    {
        public int Count => entries.Count;

        /// <summary>
        /// A foreach over the struct binds here; through IEnumerable it takes the allocating LINQ
        /// path below.
        /// </summary>
        public Enumerator GetEnumerator() => new(entries);

        IEnumerator<Chunk> IEnumerable<Chunk>.GetEnumerator() => entries.Select(e => e.Value).GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => ((IEnumerable<Chunk>)this).GetEnumerator();

        public struct Enumerator(List<KeyValuePair<(Vector3 Origin, ChunkType Layer), Chunk>> entries)
        {
            /// <summary>
            /// Must not be readonly: MoveNext would then advance a copy of this mutable struct.
            /// </summary>
            private List<KeyValuePair<(Vector3 Origin, ChunkType Layer), Chunk>>.Enumerator _inner = entries.GetEnumerator();

            public readonly Chunk Current => _inner.Current.Value;

            public bool MoveNext() => _inner.MoveNext();
        }
    }
}
