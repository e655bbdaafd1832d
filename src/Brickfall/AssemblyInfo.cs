using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Brickfall.Tests")]
