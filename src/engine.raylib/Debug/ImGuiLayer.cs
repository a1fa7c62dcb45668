using System.Numerics;
using System.Runtime.InteropServices;
using ImGuiNET;
using Lustrava.Engine.Raylib.UI;
using Raylib_cs;

namespace Lustrava.Engine.Raylib.Debug;

/// <summary>
/// Dear ImGui over raylib: feeds it the window's mouse and keys, and draws its triangle lists
/// with raylib's immediate batch, one scissor rectangle per command.
/// </summary>
internal sealed unsafe class ImGuiLayer : IDisposable
{
    /// <summary>
    /// Keys polled every frame for editing and navigation; typed text does not come from here but
    /// from raylib's character queue in BeginFrame.
    /// </summary>
    private static readonly (ImGuiKey ImGui, KeyboardKey Raylib)[] Keys =
    [
        (ImGuiKey.Tab, KeyboardKey.Tab), (ImGuiKey.LeftArrow, KeyboardKey.Left), (ImGuiKey.RightArrow, KeyboardKey.Right),
        (ImGuiKey.UpArrow, KeyboardKey.Up), (ImGuiKey.DownArrow, KeyboardKey.Down), (ImGuiKey.Home, KeyboardKey.Home),
        (ImGuiKey.End, KeyboardKey.End), (ImGuiKey.Delete, KeyboardKey.Delete), (ImGuiKey.Backspace, KeyboardKey.Backspace),
        (ImGuiKey.Enter, KeyboardKey.Enter), (ImGuiKey.KeypadEnter, KeyboardKey.KpEnter), (ImGuiKey.Escape, KeyboardKey.Escape),
        (ImGuiKey.LeftCtrl, KeyboardKey.LeftControl), (ImGuiKey.LeftShift, KeyboardKey.LeftShift),
    ];

    private readonly IntPtr _context;
    private Texture2D _fontTexture;

    public ImGuiLayer(float fontSize = 18f)
    {
        _context = ImGui.CreateContext();
        ImGui.SetCurrentContext(_context);
        var io = ImGui.GetIO();
        io.NativePtr->IniFilename = null; // no imgui.ini beside the game
        var fonts = io.Fonts;
        if (File.Exists(FontSet.RegularPath)) fonts.AddFontFromFileTTF(FontSet.RegularPath, fontSize);
        else fonts.AddFontDefault();
        fonts.GetTexDataAsRGBA32(out IntPtr pixels, out var width, out var height, out _);
        // This image only borrows the atlas pixels that ImGui owns, so it is not unloaded;
        // ClearTexData frees them, and must come after the upload.
        var image = new Raylib_cs.Image
        {
            Data = (void*)pixels,
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        _fontTexture = Rl.LoadTextureFromImage(image);
        Rl.SetTextureFilter(_fontTexture, TextureFilter.Bilinear);
        // ImGui hands this id back as the TextureId of its draw commands, which is how Draw knows
        // what to bind.
        fonts.SetTexID(new IntPtr(_fontTexture.Id));
        fonts.ClearTexData();
        var style = ImGui.GetStyle();
        style.WindowRounding = 8;
        style.FrameRounding = 5;
        // Scales the roundings set just above as well, so the order matters: a frame rounding of 5
        // becomes 6.
        style.ScaleAllSizes(1.2f);
    }

    /// <summary>The mouse is over an ImGui window or dragging one: the game should not see it.</summary>
    public bool WantsMouse => ImGui.GetIO().WantCaptureMouse;

    /// <param name="leftEdges">
    /// The left button's presses (true) and releases of this frame, in order, with
    /// <paramref name="leftHeldBefore"/> its state before them; null reads the button's state now.
    /// ImGui's own queue spreads a press and a release that came in one frame over two.
    /// </param>
    public void BeginFrame(float deltaSeconds, IReadOnlyList<bool>? leftEdges = null, bool leftHeldBefore = false)
    {
        ImGui.SetCurrentContext(_context);
        var io = ImGui.GetIO();
        io.DisplaySize = new Vector2(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        io.DeltaTime = deltaSeconds > 0 ? deltaSeconds : 1f / 60;
        var mouse = Rl.GetMousePosition();
        io.AddMousePosEvent(mouse.X, mouse.Y);
        if (leftEdges is null)
        {
            io.AddMouseButtonEvent(0, Rl.IsMouseButtonDown(MouseButton.Left));
        }
        else
        {
            // Frames without the panel gave it no edges: the state before this frame's comes first.
            io.AddMouseButtonEvent(0, leftHeldBefore);
            foreach (var down in leftEdges) io.AddMouseButtonEvent(0, down);
        }
        io.AddMouseButtonEvent(1, Rl.IsMouseButtonDown(MouseButton.Right));
        var wheel = Rl.GetMouseWheelMove();
        if (wheel != 0) io.AddMouseWheelEvent(0, wheel);
        foreach (var (key, raylib) in Keys) io.AddKeyEvent(key, Rl.IsKeyDown(raylib));
        for (var c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed()) io.AddInputCharacter((uint)c);
        ImGui.NewFrame();
    }

    public void EndFrame()
    {
        ImGui.Render();
        Draw(ImGui.GetDrawData());
    }

    private static void Draw(ImDrawDataPtr data)
    {
        // Flushes what raylib has queued so far, so that it is drawn with culling still on;
        // ImGui's triangles do not keep to one winding and would partly vanish with it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (var n = 0; n < data.CmdListsCount; n++)
        {
            var list = data.CmdListsRange[n];
            var vertices = (ImDrawVert*)list.VtxBuffer.Data;
            var indices = (ushort*)list.IdxBuffer.Data;
            for (var c = 0; c < list.CmdBuffer.Size; c++)
            {
                var cmd = list.CmdBuffer[c];
                if (cmd.UserCallback != IntPtr.Zero) continue;
                // The rectangle holds left, top, right and bottom, while raylib wants a width and
                // height: (10, 20, 110, 70) becomes 100 x 50 at (10, 20).
                var clip = cmd.ClipRect;
                var x = (int)clip.X;
                var y = (int)clip.Y;
                var w = (int)(clip.Z - clip.X);
                var h = (int)(clip.W - clip.Y);
                if (w <= 0 || h <= 0) continue;
                Rl.BeginScissorMode(x, y, w, h);
                // Indices count from the command's own vertex offset, so both pointers are moved
                // before use. EndScissorMode then flushes the batch, which keeps these triangles
                // inside their own rectangle.
                DrawTriangles(vertices + cmd.VtxOffset, indices + cmd.IdxOffset, (int)cmd.ElemCount, (uint)cmd.TextureId);
                Rl.EndScissorMode();
            }
        }
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    private static void DrawTriangles(ImDrawVert* vertices, ushort* indices, int count, uint texture)
    {
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
        // Takes whole triples only: a count of 6 gives i = 0 and 3.
        for (var i = 0; i + 2 < count; i += 3)
        {
            // The batch has a fixed size: start a new one, same texture, when this triangle would not fit.
            if (Rlgl.CheckRenderBatchLimit(3))
            {
                Rlgl.Begin(DrawMode.Triangles);
                Rlgl.SetTexture(texture);
            }
            Vertex(vertices[indices[i]]);
            Vertex(vertices[indices[i + 1]]);
            Vertex(vertices[indices[i + 2]]);
        }
        Rlgl.End();
    }

    private static void Vertex(in ImDrawVert v)
    {
        var col = v.col;
        // The colour is packed with red in the lowest byte and alpha in the highest, so 0xFF0000FF
        // is opaque red.
        Rlgl.Color4ub((byte)col, (byte)(col >> 8), (byte)(col >> 16), (byte)(col >> 24));
        Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
        Rlgl.Vertex2f(v.pos.X, v.pos.Y);
    }

    public void Dispose()
    {
        // Id 0 means no texture was loaded. Unloading needs the graphics context, which is why
        // RaylibHost releases its renderers before closing the window.
        if (_fontTexture.Id != 0) Rl.UnloadTexture(_fontTexture);
        _fontTexture = default;
        ImGui.DestroyContext(_context);
    }
}
