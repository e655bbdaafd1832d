using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Persistence.Tests")]
