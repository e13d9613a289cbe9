using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;

namespace Phalanx.Platform.Physics;

/// <summary>
/// Keeps the simulation's table of potential pairs sized to the pairs there are. The library walks every slot of that
/// open-addressed table in each step and never lets it shrink below 16,384 slots (128 KB), while a running crowd of
/// kinematic units has a handful of pairs and a fight a few hundred: the walk of the empty table was the largest single
/// cost of a step. Before each step the table may be moved, its pairs placed the way the library places them, into one
/// of a set of tables made at construction (one per size), so resizing in play allocates nothing. It grows when more
/// than one slot in four would be used (counting a few pairs for every shape added since the last step), so the library,
/// which grows (and allocates) at one in two, never has to; it shrinks after a second of fewer than one in thirty-two;
/// both to one slot in eight. The table is the library's private one, so this reaches it by name; a library version
/// without it fails at construction with a message that says so.
/// </summary>
internal sealed class PairTable
{
    /// <summary>The fewest slots kept (8 KB of pairs).</summary>
    public const int MinimumSlots = 1024;

    private static readonly FieldInfo s_pairs = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingFieldException("The physics library's dynamic tree has no table of potential pairs to size (potentialPairs).");

    private static readonly FieldInfo s_slots = s_pairs.FieldType.GetField("Slots", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
        ?? throw new MissingFieldException("The physics library's table of potential pairs has no slot array (Slots).");

    private readonly DynamicTree _tree;
    private readonly object _set;
    private readonly int _libraryMinimum;
    // The slot array the library uses now, as last set here or seen.
    private Array _current;
    // One table per power of two from the minimum to the library's own size, index log2(size).
    private readonly Array?[] _tables = new Array?[31];

    public PairTable(DynamicTree tree)
    {
        _tree = tree;
        _set = s_pairs.GetValue(tree) ?? throw new MissingFieldException("The physics library's dynamic tree has no table of potential pairs.");
        var original = Slots;
        var element = original.GetType().GetElementType()!;
        if (!element.IsValueType || Marshal.SizeOf(element) != sizeof(long) || !BitOperations.IsPow2(original.Length))
        {
            throw new MissingFieldException("The physics library's table of potential pairs is not a power-of-two array of 8-byte pairs.");
        }
        _tables[BitOperations.Log2((uint)original.Length)] = original;
        _current = original;
        _libraryMinimum = original.Length;
        for (var size = MinimumSlots; size < original.Length; size *= 2)
        {
            _tables[BitOperations.Log2((uint)size)] = Array.CreateInstance(element, size);
        }
        _underused = ShrinkAfter;
        Fit();
    }

    /// <summary>Times the library outgrew the table in a step and made (allocated) a table of its own.</summary>
    public int LibraryResizes { get; private set; }

    /// <summary>Shapes put in the tree since the last fit: each may bring pairs in the next step.</summary>
    public int ShapesAdded;

    private Array Slots => (Array)s_slots.GetValue(_set)!;

    /// <summary>
    /// Resizes the table when the pairs in it, with a few for each shape added since the last fit, have outgrown it
    /// or shrunk far below it. Called between steps.
    /// </summary>
    public void Fit()
    {
        var (size, count) = _tree.HashSetInfo;
        var index = BitOperations.Log2((uint)size);
        if (size != _current.Length)
        {
            // The library resized it in the last step (it only ever changes the size): its table takes the place of
            // ours of that size. Read by name only then, not in every step.
            LibraryResizes++;
            _current = Slots;
            _tables[index] = _current;
        }
        var current = _current;
        var expected = count + PairsPerShape * ShapesAdded;
        ShapesAdded = 0;
        if (expected * 4 <= size)
        {
            // Shrunk only after a while of few pairs: new shapes bring theirs over a step or two, and a table
            // shrunk at once would be outgrown (by the library, allocating) in the next step.
            _underused = size > MinimumSlots && expected * 32 < size ? _underused + 1 : 0;
            if (_underused < ShrinkAfter)
            {
                return;
            }
        }
        _underused = 0;
        var wanted = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(expected * 8, MinimumSlots));
        if (wanted > _libraryMinimum)
        {
            // The library trims a table past its own smallest size when fewer than one slot in eight is used (and
            // allocates the smaller one): past that size, sized for the pairs there are.
            wanted = Math.Max(_libraryMinimum, (int)BitOperations.RoundUpToPowerOf2((uint)(count * 4)));
        }
        if (wanted == size)
        {
            return;
        }
        index = BitOperations.Log2((uint)wanted);
        var target = _tables[index];
        if (target is null)
        {
            // Past the sizes made ahead (thousands of pairs): made once, kept for the next time.
            target = Array.CreateInstance(current.GetType().GetElementType()!, wanted);
            _tables[index] = target;
        }
        Rehash(current, target);
        s_slots.SetValue(_set, target);
        _current = target;
    }

    /// <summary>Fits in a row with fewer than one slot in thirty-two used before the table shrinks.</summary>
    private const int ShrinkAfter = 50;

    private int _underused;

    /// <summary>Pairs a shape added to the tree is expected to bring at most, for sizing ahead.</summary>
    private const int PairsPerShape = 4;

    /// <summary>
    /// Places every pair of <paramref name="source"/> in the cleared <paramref name="target"/> the way the library's
    /// table finds it: the hash of its two ids (lower first) masked to the size, then the next free slot.
    /// </summary>
    private static void Rehash(Array source, Array target)
    {
        var from = MemoryMarshal.CreateSpan(ref Unsafe.As<byte, long>(ref MemoryMarshal.GetArrayDataReference(source)), source.Length);
        var to = MemoryMarshal.CreateSpan(ref Unsafe.As<byte, long>(ref MemoryMarshal.GetArrayDataReference(target)), target.Length);
        to.Clear();
        var mask = to.Length - 1;
        foreach (var id in from)
        {
            if (id == 0)
            {
                continue;
            }
            var slot = SlotHash(id) & mask;
            while (to[slot] != 0)
            {
                slot = (slot + 1) & mask;
            }
            to[slot] = id;
        }
    }

    /// <summary>The hash the library's table places a pair by: its two 32-bit ids, the first in the low half.</summary>
    internal static int SlotHash(long id) => HashCode.Combine((int)id, (int)(id >> 32));
}
