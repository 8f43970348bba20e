/*
 * Plain record that DataBase.Load fills from one catalogue entry; Scene is the key IndexOfScene
 * matches, and TrainKind.TypeKey reads the four kind names.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Velmora.Engine;

namespace Velmora.Game.GameData;

/// <summary>One railway line: its scene, colour, grade thresholds and the names of its kinds.</summary>
public sealed class Data
{
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public string Scene = "";
    public byte red;
    public byte green;
    public byte blue;
    public int sline;
    public int aline;
    public int bline;
    /// <summary>
    /// The four kind names start as "None", the same text TrainKind.TypeKey gives when there is no
    /// line.
    /// </summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public string Local = "None";
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public string Junkyu = "None";
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public string Kyuko = "None";
    [SuppressMessage("Style", "IDE1006", Justification = "Named by the game's design")]
    public string Tokkyu = "None";
}
