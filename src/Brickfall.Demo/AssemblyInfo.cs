using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Brickfall.Demo.Tests")]
