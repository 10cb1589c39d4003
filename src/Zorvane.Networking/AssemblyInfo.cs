using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("Zorvane.Networking.Tests")]
[assembly: InternalsVisibleTo("Zorvane.Bench")]
