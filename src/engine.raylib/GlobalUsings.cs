// Raylib's own Transform and Color would clash with the engine's: reach raylib through aliases.
global using Rl = Raylib_cs.Raylib;
global using RlColor = Raylib_cs.Color;
global using RlTransform = Raylib_cs.Transform;
