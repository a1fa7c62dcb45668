using System.Globalization;
using System.Numerics;
using System.Text;
using ImGuiNET;
using Lustrava.Engine.Debugging;

namespace Lustrava.Engine.Raylib.Debug;

/// <summary>
/// The debug panel's window: the registered options by category, numbers with minus and plus
/// buttons and a field to type in, texts, and actions as buttons.
/// </summary>
internal sealed class DebugPanelView
{
    /// <summary>
    /// A file that receives where each button of the panel is in window pixels, for tests and
    /// tools that drive the panel with the pointer as a person would.
    /// </summary>
    public const string LayoutFileVariable = "LUSTRAVA_DEBUG_PANEL_LAYOUT";

    private readonly string? _layoutFile = Environment.GetEnvironmentVariable(LayoutFileVariable);
    private readonly StringBuilder _layout = new();
    private string _lastLayout = "";

    public void Draw()
    {
        var io = ImGui.GetIO();
        var size = io.DisplaySize;
        ImGui.SetNextWindowPos(new Vector2(8, 8), ImGuiCond.Always);
        ImGui.SetNextWindowSize(new Vector2(Math.Max(200, size.X - 16), Math.Max(200, size.Y * 0.8f)), ImGuiCond.Always);
        ImGui.SetNextWindowBgAlpha(0.94f);
        _layout.Clear();
        if (ImGui.Begin("Debug options", ImGuiWindowFlags.NoCollapse | ImGuiWindowFlags.NoMove | ImGuiWindowFlags.NoResize))
        {
            if (ImGui.Button("Close (F12)")) DebugOptions.SetPanelOpen(false);
            Record("panel", "close");
            string? category = null;
            var open = false;
            foreach (var entry in DebugOptions.Entries())
            {
                if (entry.Category != category)
                {
                    category = entry.Category;
                    ImGui.Spacing();
                    open = ImGui.CollapsingHeader(category, ImGuiTreeNodeFlags.DefaultOpen);
                }
                if (!open) continue;
                ImGui.PushID(entry.Member);
                DrawEntry(entry);
                ImGui.PopID();
            }
        }
        ImGui.End();
        WriteLayout();
    }

    private void DrawEntry(OptionEntry entry)
    {
        switch (entry.Kind)
        {
            case OptionKind.Text:
                ImGui.TextDisabled(entry.Name);
                ImGui.Indent();
                ImGui.TextWrapped(entry.Text);
                ImGui.Unindent();
                break;
            case OptionKind.Integer when entry.ReadOnly:
                ImGui.TextDisabled(entry.Name);
                ImGui.SameLine(ImGui.GetContentRegionAvail().X * 0.5f);
                ImGui.Text(entry.IntValue.ToString(CultureInfo.InvariantCulture));
                break;
            case OptionKind.Integer:
                ImGui.AlignTextToFramePadding();
                ImGui.Text(entry.Name);
                ImGui.SameLine(ImGui.GetWindowContentRegionMax().X * 0.45f);
                var value = entry.IntValue;
                var step = Math.Max(1, (int)entry.Increment);
                ImGui.SetNextItemWidth(ImGui.GetFontSize() * 5);
                if (ImGui.InputInt("##value", ref value, 0, 0, ImGuiInputTextFlags.EnterReturnsTrue)) entry.SetInt(value);
                Record(entry.Member, "value", entry.IntValue);
                ImGui.SameLine();
                if (ImGui.Button(" - ")) entry.SetInt(entry.IntValue - step);
                Record(entry.Member, "minus");
                ImGui.SameLine();
                if (ImGui.Button(" + ")) entry.SetInt(entry.IntValue + step);
                Record(entry.Member, "plus");
                break;
            case OptionKind.Action:
                if (ImGui.Button(entry.Name, new Vector2(-1, 0))) entry.Invoke();
                Record(entry.Member, "button");
                break;
        }
    }

    // A number's field line carries the value it shows as a last column, so a driver can read it back.
    private void Record(string member, string part, int? value = null)
    {
        if (_layoutFile is null) return;
        var min = ImGui.GetItemRectMin();
        var max = ImGui.GetItemRectMax();
        _layout.Append(CultureInfo.InvariantCulture, $"{member} {part} {min.X:F0} {min.Y:F0} {max.X - min.X:F0} {max.Y - min.Y:F0}");
        if (value is { } v) _layout.Append(CultureInfo.InvariantCulture, $" {v}");
        _layout.Append('\n');
    }

    private void WriteLayout()
    {
        if (_layoutFile is null) return;
        var text = _layout.ToString();
        if (text == _lastLayout) return;
        _lastLayout = text;
        try
        {
            // Whole file or nothing: a reader never sees half a layout.
            var temp = _layoutFile + ".tmp";
            File.WriteAllText(temp, text);
            File.Move(temp, _layoutFile, overwrite: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
