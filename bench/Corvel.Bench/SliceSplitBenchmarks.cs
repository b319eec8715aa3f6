/*
 * Compares string.Split with two StringSlice ways of splitting the same record, each summing the
 * piece lengths so that every piece is read.
 */
using BenchmarkDotNet.Attributes;

namespace Corvel.Bench;

/// <summary>Splitting one comma-separated record and touching every piece.</summary>
[MemoryDiagnoser]
public class SliceSplitBenchmarks
{
    /// <summary>
    /// Ten pieces, one of them empty, after "gold". With the empty one kept, the lengths add up to
    /// 47.
    /// </summary>
    private const string Record = "10042,Ann the Brave,37,1250,880,15.75,gold,,north gate,1";

    [Benchmark(Baseline = true)]
    public int StringSplit()
    {
        var total = 0;
        foreach (var piece in Record.Split(','))
        {
            total += piece.Length;
        }
        return total;
    }

    [Benchmark]
    public int SplitPoolList()
    {
        var total = 0;
        List<StringSlice>? pieces = new StringSlice(Record).SplitPoolList(',');
        foreach (var piece in pieces)
        {
            total += piece.Length;
        }
        // The list is handed back by reference, so this has to follow the last read of its pieces.
        StringSlice.DelSliceList(ref pieces);
        return total;
    }

    [Benchmark]
    public int SliceSplit()
    {
        var total = 0;
        foreach (var piece in new StringSlice(Record).Split(','))
        {
            total += piece.Length;
        }
        return total;
    }
}
