using System.Runtime.CompilerServices;

[assembly: InternalsVisibleTo("PairMint.App.Tests")]
