// Raylib's names clash with the engine's (Color, Image, Font): every file of this layer calls them by these aliases.
global using R = Raylib_cs.Raylib;
global using RColor = Raylib_cs.Color;
global using EColor = Vellmar.Engine.Color;
