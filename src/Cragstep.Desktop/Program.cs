using Cragstep.Scenes;

GameScenes.RegisterAll();
Console.WriteLine($"Cragstep {Kiln.Application.Version}: the desktop shell is not wired yet.");
