global using System.Numerics;
global using Handhold.Engine;
