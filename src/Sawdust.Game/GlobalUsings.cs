// What nearly every file of the game uses: the engine and the game's shared code. A feature names each other
// feature it uses in its own usings, where the feature links test reads them.
global using System.Numerics;
global using Sawdust.Engine;
global using Sawdust.Engine.Tweening;
global using Sawdust.Engine.UI;
global using Sawdust.Game.Content;
global using Sawdust.Game.Core;
