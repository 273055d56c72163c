namespace Fruvela.Server.Features;

/// <summary>
/// Every listed account's (credit, number) in leaderboard order, kept as packed longs in sorted
/// blocks with a count tree over the blocks, and each account's credit in pages indexed by its
/// number: about 12 to 20 bytes an account, and a change or a place costs a search of one block.
/// Not thread-safe: the caller locks.
/// </summary>
/// <remarks>A key is the credit turned upside down in the high 32 bits and the number in the low
/// ones, so ascending keys are the leaderboard order. Credit is capped at <see cref="MaxCredit"/>
/// (the server never stores more); a larger stored credit ranks as the cap.</remarks>
internal sealed class CompactRankOrder
{
    public const long MaxCredit = int.MaxValue;
    private const int BlockSize = 1024;
    private const int PageBits = 16;
    private const int PageSize = 1 << PageBits;

    private readonly List<long[]> blocks = [];
    private readonly List<int> counts = [];
    private readonly List<long> firsts = [];
    private int[] tree = [];
    private int[]?[] credits = [];

    /// <summary>The accounts in the order.</summary>
    public int Count { get; private set; }

    /// <summary>Bytes the order holds in arrays, for the log.</summary>
    public long Bytes => (blocks.Count * ((BlockSize * 8L) + 16)) + credits.Sum(p => p is null ? 8L : (PageSize * 4L) + 8);

    /// <summary>Collects (credit, number) pairs in any order, numbers distinct, into an order.</summary>
    public sealed class Builder
    {
        private readonly CompactRankOrder order = new();
        private long[] keys = new long[1024];
        private int count;

        public void Add(long score, long id)
        {
            if (count == keys.Length)
            {
                Array.Resize(ref keys, count * 2);
            }

            var credit = (int)Math.Clamp(score, 0, MaxCredit);
            keys[count++] = Key(credit, id);
            order.SetCredit(id, credit);
        }

        public CompactRankOrder Build()
        {
            Array.Sort(keys, 0, count);
            // Filled to three quarters, so that changes fill blocks a while before one splits.
            const int Fill = BlockSize * 3 / 4;
            for (var at = 0; at < count; at += Fill)
            {
                var n = Math.Min(Fill, count - at);
                var block = new long[BlockSize];
                Array.Copy(keys, at, block, 0, n);
                order.blocks.Add(block);
                order.counts.Add(n);
                order.firsts.Add(block[0]);
            }

            order.Count = count;
            order.RebuildTree();
            keys = [];
            return order;
        }
    }

    /// <summary>Puts the account in at this credit, moving it when it is in already.</summary>
    public void Set(long id, long score)
    {
        var credit = (int)Math.Clamp(score, 0, MaxCredit);
        var old = CreditOf(id);
        if (old == credit)
        {
            return;
        }

        if (old >= 0)
        {
            RemoveKey(Key(old, id));
        }

        InsertKey(Key(credit, id));
        SetCredit(id, credit);
    }

    /// <summary>Takes the account out (removed, or kept off the board); nothing when it is not in.</summary>
    public void Remove(long id)
    {
        var old = CreditOf(id);
        if (old >= 0)
        {
            RemoveKey(Key(old, id));
            SetCredit(id, -1);
        }
    }

    /// <summary>The account's credit in the order, or -1 when it is not in.</summary>
    public int CreditOf(long id)
    {
        var page = (ulong)id >> PageBits;
        return page < (ulong)credits.Length && credits[page] is { } p ? p[id & (PageSize - 1)] : -1;
    }

    /// <summary>The place (1 is the top) and the number of players for a player of this credit and
    /// number: the player's own entry, which may hold an older credit, is neither ahead of them nor a
    /// second player; a player not in the order yet is counted in.</summary>
    public (long Rank, long Players) Place(long score, long id)
    {
        var ahead = (long)CountBelow(Key(Math.Clamp(score, 0, MaxCredit), id));
        var own = CreditOf(id);
        if (own < 0)
        {
            return (ahead + 1, Count + 1L);
        }

        return (Key(own, id) < Key(Math.Clamp(score, 0, MaxCredit), id) ? ahead : ahead + 1, Count);
    }

    /// <summary>The keys in order, for tests.</summary>
    internal IEnumerable<(long Score, long Id)> Entries()
    {
        for (var b = 0; b < blocks.Count; b++)
        {
            for (var i = 0; i < counts[b]; i++)
            {
                var key = blocks[b][i];
                yield return (MaxCredit - (key >>> 32), key & 0xFFFF_FFFF);
            }
        }
    }

    private static long Key(long credit, long id)
    {
        if ((ulong)id > uint.MaxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(id), id, "Account numbers past 2^32 do not fit the order's keys.");
        }

        return ((MaxCredit - credit) << 32) | id;
    }

    private void SetCredit(long id, int credit)
    {
        var page = (int)((ulong)id >> PageBits);
        if (page >= credits.Length)
        {
            if (credit < 0)
            {
                return;
            }

            Array.Resize(ref credits, Math.Max(page + 1, credits.Length * 2));
        }

        if (credits[page] is not { } p)
        {
            if (credit < 0)
            {
                return;
            }

            p = credits[page] = new int[PageSize];
            Array.Fill(p, -1);
        }

        p[id & (PageSize - 1)] = credit;
    }

    /// <summary>How many keys are smaller than this one.</summary>
    private int CountBelow(long key)
    {
        if (blocks.Count == 0)
        {
            return 0;
        }

        var b = BlockOf(key);
        var at = Array.BinarySearch(blocks[b], 0, counts[b], key);
        return Prefix(b) + (at < 0 ? ~at : at);
    }

    /// <summary>The last block whose first key is not above the key (the first block for a key
    /// smaller than all).</summary>
    private int BlockOf(long key)
    {
        int lo = 0, hi = firsts.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (firsts[mid] <= key)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return lo;
    }

    private void InsertKey(long key)
    {
        if (blocks.Count == 0)
        {
            blocks.Add(new long[BlockSize]);
            counts.Add(0);
            firsts.Add(key);
            RebuildTree();
        }

        var b = BlockOf(key);
        var block = blocks[b];
        var n = counts[b];
        var at = ~Array.BinarySearch(block, 0, n, key);
        if (at < 0)
        {
            return;
        }

        if (n == BlockSize)
        {
            // Split in halves and insert into the half the key belongs to.
            var upper = new long[BlockSize];
            const int Half = BlockSize / 2;
            Array.Copy(block, Half, upper, 0, Half);
            counts[b] = Half;
            blocks.Insert(b + 1, upper);
            counts.Insert(b + 1, Half);
            firsts.Insert(b + 1, upper[0]);
            RebuildTree();
            if (at > Half)
            {
                b++;
                block = upper;
                at -= Half;
            }

            n = Half;
        }

        Array.Copy(block, at, block, at + 1, n - at);
        block[at] = key;
        counts[b] = n + 1;
        firsts[b] = block[0];
        Add(b, 1);
        Count++;
    }

    private void RemoveKey(long key)
    {
        if (blocks.Count == 0)
        {
            return;
        }

        var b = BlockOf(key);
        var block = blocks[b];
        var n = counts[b];
        var at = Array.BinarySearch(block, 0, n, key);
        if (at < 0)
        {
            return;
        }

        Array.Copy(block, at + 1, block, at, n - at - 1);
        counts[b] = n - 1;
        Count--;
        firsts[b] = n > 1 ? block[0] : firsts[b];
        Add(b, -1);
        if (b + 1 < blocks.Count && counts[b] + counts[b + 1] <= BlockSize / 2)
        {
            Merge(b);
        }
        else if (b > 0 && counts[b - 1] + counts[b] <= BlockSize / 2)
        {
            Merge(b - 1);
        }
        else if (counts[b] == 0 && blocks.Count > 1)
        {
            blocks.RemoveAt(b);
            counts.RemoveAt(b);
            firsts.RemoveAt(b);
            RebuildTree();
        }
    }

    /// <summary>Moves block b + 1 into block b: together they fill at most half a block.</summary>
    private void Merge(int b)
    {
        Array.Copy(blocks[b + 1], 0, blocks[b], counts[b], counts[b + 1]);
        counts[b] += counts[b + 1];
        blocks.RemoveAt(b + 1);
        counts.RemoveAt(b + 1);
        firsts.RemoveAt(b + 1);
        if (counts[b] > 0)
        {
            firsts[b] = blocks[b][0];
        }

        RebuildTree();
    }

    // A Fenwick tree over the blocks' counts: the keys before a block in a logarithmic walk.
    private void RebuildTree()
    {
        var n = counts.Count;
        if (tree.Length < n + 1 || tree.Length > (n * 4) + 64)
        {
            tree = new int[(n * 2) + 1];
        }
        else
        {
            Array.Clear(tree);
        }

        for (var i = 1; i <= n; i++)
        {
            tree[i] += counts[i - 1];
            var up = i + (i & -i);
            if (up < tree.Length)
            {
                tree[up] += tree[i];
            }
        }
    }

    private void Add(int block, int delta)
    {
        for (var i = block + 1; i < tree.Length; i += i & -i)
        {
            tree[i] += delta;
        }
    }

    private int Prefix(int block)
    {
        var sum = 0;
        for (var i = block; i > 0; i -= i & -i)
        {
            sum += tree[i];
        }

        return sum;
    }
}
