using System.Text;

/// <summary>Seeded, bounded comparisons of the fast paths against the plain step-by-step results.</summary>
public class RandomizedComparisonTests
{
    [Fact]
    public void FloatTextsMatchTheStepByStepScaling()
    {
        var random = new Random(20261227);
        var fast = new StringFastBuilder(0);
        var values = new List<float> { float.Epsilon, -float.Epsilon, 1e-6f, 1e-7f, 9.9999e-7f, 1e-10f, 999999.94f, 1000000f };
        // Around the point where twelve scaling steps are still short of a million.
        var near = BitConverter.SingleToInt32Bits(1e-6f);
        for (var i = -64; i <= 64; i++)
        {
            values.Add(BitConverter.Int32BitsToSingle(near + i));
        }
        for (var i = 0; i < 20_000; i++)
        {
            values.Add(Reference.RandomFloat(random));
        }
        foreach (var f in values)
        {
            var expected = Reference.FloatText(f);
            Assert.Equal(expected, StringHelper.FloatToStr(f));
            Assert.Equal(expected, fast.Clear().Append(f).ToString());
        }
    }
}
