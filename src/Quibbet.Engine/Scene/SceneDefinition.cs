namespace Quibbet.Engine;

/// <summary>What a scene file holds: code that builds the scene's objects into the freshly created scene.</summary>
public delegate void SceneBuilder(Scene scene);
