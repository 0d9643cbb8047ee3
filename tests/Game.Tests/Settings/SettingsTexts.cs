/*
 * Supplies the settings tests with fixed file contents and small helpers that make, read and edit
 * such files. Default and CustomText are whole JSON documents, and Custom is the settings value
 * that CustomText is expected to load as, so a change to either of that pair has to be made in the
 * other too. Bytes builds contents that a plain string can't carry, OnDisk reads one entry back
 * from a written file, and ReplaceFirst makes a variant of a text by changing one spot. The
 * helpers keep nothing between calls.
 */
using System.Text;
using System.Text.Json;
using Game.Settings;

namespace Game.Tests.Settings;

/// <summary>Settings files as the game writes them and as a player might leave them.</summary>
internal static class SettingsTexts
{
    /// <summary>What a first start writes, byte for byte.</summary>
    public const string Default =
        """
        {
          "version": 1,
          "video": {
            "windowMode": "windowed",
            "width": 1280,
            "height": 720,
            "vsync": true,
            "frameCap": 60,
            "quality": "high",
            "showFps": false
          },
          "audio": {
            "master": 100,
            "music": 100,
            "effects": 100
          },
          "feel": {
            "rumble": true,
            "camera": "near",
            "ghost": true
          },
          "race": {
            "difficulty": "normal"
          },
          "units": {
            "speed": "km/h"
          },
          "input": {
            "steeringSensitivity": 100,
            "deadZone": 12
          },
          "controls": {
            "keys": {
              "Accelerate": [
                "Up",
                "W"
              ],
              "Brake": [
                "Down",
                "S"
              ],
              "SteerLeft": [
                "Left",
                "A"
              ],
              "SteerRight": [
                "Right",
                "D"
              ],
              "Pause": [
                "Escape",
                "P"
              ],
              "Camera": [
                "C"
              ],
              "ResetCar": [
                "R"
              ],
              "MenuUp": [
                "Up"
              ],
              "MenuDown": [
                "Down"
              ],
              "MenuLeft": [
                "Left"
              ],
              "MenuRight": [
                "Right"
              ],
              "MenuPress": [
                "Enter",
                "KeypadEnter"
              ],
              "MenuBack": [
                "Escape",
                "Backspace"
              ],
              "GaragePrevious": [
                "Q"
              ],
              "GarageNext": [
                "E"
              ]
            },
            "pad": {
              "Accelerate": [
                "A"
              ],
              "Brake": [
                "B"
              ],
              "SteerLeft": [],
              "SteerRight": [],
              "Pause": [
                "Start"
              ],
              "Camera": [
                "Y"
              ],
              "ResetCar": [
                "Back"
              ],
              "MenuUp": [
                "DpadUp"
              ],
              "MenuDown": [
                "DpadDown"
              ],
              "MenuLeft": [
                "DpadLeft"
              ],
              "MenuRight": [
                "DpadRight"
              ],
              "MenuPress": [
                "A"
              ],
              "MenuBack": [
                "B"
              ],
              "GaragePrevious": [
                "LeftShoulder"
              ],
              "GarageNext": [
                "RightShoulder"
              ]
            }
          }
        }

        """;

    /// <summary>Every entry away from its default.</summary>
    public static readonly GameSettings Custom = new()
    {
        WindowMode = WindowMode.Borderless, WindowWidth = 1920, WindowHeight = 1080, Vsync = false, FrameCap = 144,
        Quality = QualityPreset.Low, ShowFps = true, MasterVolume = 80, MusicVolume = 30, EffectsVolume = 55,
        Rumble = false, Camera = CameraChoice.Bumper, Ghost = false, Driving = Driving.Hard, Speed = SpeedUnit.Mph, SteeringSensitivity = 150, DeadZone = 25,
    };

    /// <summary>
    /// <see cref="Custom"/> written by hand, with the camera on V and on the pad's X: every line
    /// of it is one the game takes.
    /// </summary>
    public const string CustomText =
        """
        {
          "version": 1,
          "video": { "windowMode": "borderless", "width": 1920, "height": 1080, "vsync": false, "frameCap": 144, "quality": "low", "showFps": true },
          "audio": { "master": 80, "music": 30, "effects": 55 },
          "feel": { "rumble": false, "camera": "bumper", "ghost": false },
          "race": { "difficulty": "hard" },
          "units": { "speed": "mph" },
          "input": { "steeringSensitivity": 150, "deadZone": 25 },
          "controls": {
            "keys": { "Accelerate": ["Up", "W"], "Brake": ["Down", "S"], "SteerLeft": ["Left", "A"], "SteerRight": ["Right", "D"],
                      "Pause": ["Escape", "P"], "Camera": ["V"], "ResetCar": ["R"], "MenuUp": ["Up"], "MenuDown": ["Down"],
                      "MenuLeft": ["Left"], "MenuRight": ["Right"], "MenuPress": ["Enter", "KeypadEnter"],
                      "MenuBack": ["Escape", "Backspace"], "GaragePrevious": ["Q"], "GarageNext": ["E"] },
            "pad": { "Accelerate": ["A"], "Brake": ["B"], "SteerLeft": [], "SteerRight": [], "Pause": ["Start"], "Camera": ["X"],
                     "ResetCar": ["Back"], "MenuUp": ["DpadUp"], "MenuDown": ["DpadDown"], "MenuLeft": ["DpadLeft"],
                     "MenuRight": ["DpadRight"], "MenuPress": ["A"], "MenuBack": ["B"], "GaragePrevious": ["LeftShoulder"],
                     "GarageNext": ["RightShoulder"] }
          }
        }
        """;

    /// <summary>
    /// A text's bytes in UTF-8, with "&lt;0xNN&gt;" put in as the byte NN itself: a way to
    /// write bytes that are no UTF-8 into a file.
    /// </summary>
    public static byte[] Bytes(string text)
    {
        // "a<0xFF>b" splits into "a" and "FF>b" and comes out as the bytes 61 FF 62. A marker
        // needs exactly two hex digits and a closing bracket, since the digits and the rest are
        // cut out by position.
        var bytes = new List<byte>();
        var parts = text.Split("<0x");
        // The first part is what stands before the first marker. It is empty when the text opens
        // with one, and it is the whole text when there is no marker, so it is never read as hex.
        bytes.AddRange(Encoding.UTF8.GetBytes(parts[0]));
        foreach (var part in parts.Skip(1))
        {
            // Digits that are not hex make the conversion throw, so a mistyped marker stops the
            // test here instead of writing some other byte.
            bytes.Add(Convert.ToByte(part[..2], 16));
            // Index 3 steps over the two digits and the bracket. A marker at the very end leaves
            // an empty rest, which adds nothing.
            bytes.AddRange(Encoding.UTF8.GetBytes(part[3..]));
        }
        return bytes.ToArray();
    }

    /// <summary>One entry of the settings file at <paramref name="path"/> as it stands there ("audio.music": "40").</summary>
    public static string OnDisk(string path, string entry)
    {
        // The parse is strict JSON, so a file with comments, trailing commas or a cut-off end
        // throws here before any entry is looked up.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        var e = doc.RootElement;
        // "audio.music" goes from the root to "audio" and then to "music". A name that is missing
        // on the way throws KeyNotFoundException. Dots separate levels, so a property with a dot
        // in its own name can't be reached.
        foreach (var part in entry.Split('.')) e = e.GetProperty(part);
        // Raw text keeps the JSON quotes: "video.quality" in Default gives "high" with its quotes,
        // while "audio.music" gives a bare 100. The result is a string of its own and outlives the
        // document disposed on return.
        return e.GetRawText();
    }

    /// <summary><paramref name="text"/> with the first <paramref name="old"/> in it replaced.</summary>
    public static string ReplaceFirst(string text, string old, string now)
    {
        // Ordinal compares character by character, so the match doesn't depend on the culture of
        // the machine running the tests.
        int at = text.IndexOf(old, StringComparison.Ordinal);
        // Throwing matters: a text returned unchanged would let a test go on with a file that
        // lacks the very edit it is about.
        if (at < 0) throw new ArgumentException($"{old} is not in the text", nameof(old));
        // With "a1b1", "1" and "22" the match is at 1, giving "a" + "22" + "b1" = "a22b1"; the
        // second "1" stays.
        return text[..at] + now + text[(at + old.Length)..];
    }
}
