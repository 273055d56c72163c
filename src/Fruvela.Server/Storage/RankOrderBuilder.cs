namespace Fruvela.Server.Storage;

/// <summary>Collects credits and account numbers as the database reads them out, in order.</summary>
internal sealed class RankOrderBuilder
{
    private long[] scores = new long[1024];
    private long[] ids = new long[1024];
    private int count;

    public void Add(long score, long id)
    {
        if (count == scores.Length)
        {
            Array.Resize(ref scores, count * 2);
            Array.Resize(ref ids, count * 2);
        }

        scores[count] = score;
        ids[count] = id;
        count++;
    }

    public RankOrder Build() => new(scores[..count], ids[..count]);
}
