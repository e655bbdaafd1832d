namespace VoxTool.Tests;

/// Runs one voxtool command line in this process and keeps what it printed.
internal static class Tool
{
    public static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
