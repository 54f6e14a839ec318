using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Gribbet.Engine.Tests")]
