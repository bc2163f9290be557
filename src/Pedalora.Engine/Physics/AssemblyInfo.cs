using System.Runtime.CompilerServices;

// the benchmarks read the solver's allocation counter
[assembly: InternalsVisibleTo("Pedalora.Benchmarks")]
