[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Lustrava.Game.Tests")]
