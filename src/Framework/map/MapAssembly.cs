using System.Runtime.CompilerServices;

// The path-finding benchmark counts the finder's expansions.
[assembly: InternalsVisibleTo("Map.Bench")]
