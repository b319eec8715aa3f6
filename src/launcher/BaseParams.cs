using System.Numerics;

/// <summary>The launcher's progress record; during a batch it carries files and bytes done and to fetch.</summary>
internal class BaseParams
{
    /// <summary>Files of the batch finished so far.</summary>
    public int IntParam1;

    /// <summary>Files the batch fetches.</summary>
    public int IntParam2;

    public int IntParam3;
    public int IntParam4;
    public int IntParam5;

    /// <summary>Bytes of the batch received so far.</summary>
    public ulong ULongParam1;

    /// <summary>Total bytes of the batch.</summary>
    public ulong ULongParam2;

    public ulong ULongParam3;
    public ulong ULongParam4;
    public ulong ULongParam5;
    public float FloatParam1;
    public float FloatParam2;
    public float FloatParam3;
    public float FloatParam4;
    public float FloatParam5;
    public string? StringParam1;
    public string? StringParam2;
    public string? StringParam3;
    public string? StringParam4;
    public string? StringParam5;
    public Vector3 Vector3Param1;

    /// <summary>A new record with every value zero or absent.</summary>
    internal static BaseParams Create() => new();

    /// <summary>Sets every number back to 0, every string to absent and the vector to zero.</summary>
    public void Reset()
    {
        IntParam1 = IntParam2 = IntParam3 = IntParam4 = IntParam5 = 0;
        ULongParam1 = ULongParam2 = ULongParam3 = ULongParam4 = ULongParam5 = 0;
        FloatParam1 = FloatParam2 = FloatParam3 = FloatParam4 = FloatParam5 = 0;
        StringParam1 = StringParam2 = StringParam3 = StringParam4 = StringParam5 = null;
        Vector3Param1 = Vector3.Zero;
    }
}
