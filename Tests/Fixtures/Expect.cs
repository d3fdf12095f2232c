namespace Tests;

public static class Expect
{
    /// <summary>Asserts that the call throws the framework exception with exactly that text.</summary>
    public static ZolvicException Refused(string message, Action call)
    {
        ZolvicException exception = Assert.Throws<ZolvicException>(call);
        Assert.Equal(message, exception.Message);
        return exception;
    }

    /// <summary>Asserts that work allocates nothing once it has run before.</summary>
    public static void NoAllocation(Action work)
    {
        work();
        work();
        long before = GC.GetAllocatedBytesForCurrentThread();
        work();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    public static byte[] Hex(string digits) => Convert.FromHexString(digits.Replace(" ", ""));
}
