global using System.Numerics;
global using Handhold.Engine;
global using Color = Raylib_cs.Color;
