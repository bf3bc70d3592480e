// The engine's types live in namespaces named after their folders; these make them visible
// everywhere in this project, as the one root namespace did before.
global using Kravel.Engine.Assets;
global using Kravel.Engine.Audio;
global using Kravel.Engine.Core;
global using Kravel.Engine.Hosting;
global using Kravel.Engine.Input;
global using Kravel.Engine.Logging;
global using Kravel.Engine.Physics;
global using Kravel.Engine.Platform;
global using Kravel.Engine.Scenes;
global using Kravel.Engine.Storage;
