using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Cubeload.Tests")]
