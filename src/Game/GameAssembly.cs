// The game's own code: core/, levels/, player/, opponents/, appearance/, economy/, rooms/, services/, editor/,
// platform/ (stand-ins for outside services) and content/ (what a scene editor would have authored).
[assembly: System.Reflection.AssemblyMetadata("Game", "Balloon Relay")]
