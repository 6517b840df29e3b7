global using System.Numerics;
global using Handhold.Engine;
global using Color = Raylib_cs.Color;
global using Handhold.Engine.Audio;
global using Handhold.Engine.Physics;
global using Handhold.Engine.Input;
