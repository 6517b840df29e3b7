global using System.Numerics;
global using Handhold.Engine;
global using Handhold.Engine.Audio;
global using Handhold.Engine.Physics;
global using Handhold.Engine.Input;
