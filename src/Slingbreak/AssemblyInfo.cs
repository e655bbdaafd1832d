using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Slingbreak.Tests")]
