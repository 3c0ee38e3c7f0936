// The game's namespaces, one per folder of src/Game. Every project that uses the game compiles this file too
// (a link in its project file).
global using CaravanClash.Ads;
global using CaravanClash.Core;
global using CaravanClash.Debug;
global using CaravanClash.Input;
global using CaravanClash.Level;
global using CaravanClash.Pickups;
global using CaravanClash.Player;
global using CaravanClash.Pools;
global using CaravanClash.UI;
global using CaravanClash.UI.Art;
global using CaravanClash.UI.Screens;
global using CaravanClash.Units;
global using CaravanClash.Util;
