using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Engine.Tests")]
[assembly: InternalsVisibleTo("Engine.Desktop")]
[assembly: InternalsVisibleTo("Engine.Desktop.Tests")]
[assembly: InternalsVisibleTo("Slingbreak.Benchmarks")]
