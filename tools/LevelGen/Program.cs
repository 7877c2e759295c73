using System.Globalization;
using Cragstep.Tools.LevelGen;

// Generates the built-in levels, their routes, logos and catalogue, the menu background and the
// builder's default map, checking every level before anything is written.
//   dotnet run --project tools/LevelGen [-- --check] [--blocks <blocks.json>] [--atlas <atlas.png>] [--only <n>]
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
return Generator.Run(args);
