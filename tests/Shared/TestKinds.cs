namespace Slingbreak.Testing;

/// A test that needs a real window (and a display): skipped unless SLINGBREAK_WINDOW_TESTS=1,
/// which .ci/run sets when it runs these under Xvfb.
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("SLINGBREAK_WINDOW_TESTS") != "1")
            Skip = "needs a window: set SLINGBREAK_WINDOW_TESTS=1 and a display (xvfb-run)";
    }
}

/// A test that takes minutes: skipped unless SLINGBREAK_LONG_TESTS=1.
public sealed class LongFactAttribute : FactAttribute
{
    public LongFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("SLINGBREAK_LONG_TESTS") != "1")
            Skip = "long: set SLINGBREAK_LONG_TESTS=1";
    }
}
