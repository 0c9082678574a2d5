/*
 * Walks the ordered canvases of a runtime and turns their laid-out nodes into Raylib calls. Draw
 * sets the frame-wide pixel ratios, DrawCanvas sets the per-canvas scale and clip, and DrawImage
 * and DrawText read these shared fields through ToDraw or directly, so they work only inside that
 * chain. Clipping is kept as state: SetClip changes the scissor only when a node's clip differs
 * from the last one. Radial fills go through Rlgl as a triangle fan, while other images are drawn
 * as rectangles. The font is loaded on first use and registered before layout runs.
 */
using System.Numerics;
using Motorman.Engine;
using Motorman.Engine.UI;
using Raylib_cs;
using RayColor = Raylib_cs.Color;
using Image = Motorman.Engine.UI.Image;
using Text = Motorman.Engine.UI.Text;

namespace Motorman.Desktop.Ui;

/// <summary>
/// Draws every enabled canvas of a runtime over the 3D views: canvases by sorting order, each depth
/// first in child order. Converts the engine's bottom-left pixel space to Raylib's top-left one and
/// registers its font as the runtime's text measurer, so layout and drawing agree. Needs an open window.
/// </summary>
public sealed class UiRenderer : IHostPass, IDisposable
{
    private UiFont? uiFont;
    private readonly UiTextureCache textures = new();
    /// <summary>
    /// Scratch buffers that RadialFan fills and Vertex reads; they are reused for each radial
    /// image, so their contents hold only until the next one.
    /// </summary>
    private readonly Vector2[] fanPoints = new Vector2[8];
    private readonly Vector2[] fanUv = new Vector2[8];
    private readonly Color32[] colorStack = new Color32[8];

    // per-canvas drawing state
    private float unitsToPixels;   // canvas units -> engine pixels
    private float pixelsToDraw;    // engine (framebuffer) pixels -> Raylib drawing coordinates
    private float screenHeight;    // engine pixels
    private UiRect activeClip;
    private bool scissorOn;

    /// <summary>
    /// The first read loads the font and so needs the window; after Dispose, another read would
    /// load it again.
    /// </summary>
    public UiFont font => uiFont ??= UiFont.Load();
    public UiTextureCache textureCache => textures;

    /// <summary>Makes this renderer's font the runtime's text measurer (call once the window is open).</summary>
    public void Install(EngineRuntime rt) => TextMetrics.Register(rt, font);

    /// <summary>Host pass: before the frame runs, so that text laid out in this frame uses the real font.</summary>
    public void BeforeFrame(EngineRuntime rt)
    {
        // Compares by reference, so the call is cheap once the font is registered and registers it
        // again if another measurer has taken its place.
        if (!ReferenceEquals(TextMetrics.For(rt), font)) Install(rt);
    }

    /// <summary>Host pass: after the 3D views, inside the frame's drawing.</summary>
    public void DrawOverlay(EngineRuntime rt) => Draw(rt);

    public void AfterFrame(EngineRuntime rt) { }

    /// <summary>Draws every enabled root canvas of <paramref name="rt"/> (between BeginDrawing and EndDrawing).</summary>
    public void Draw(EngineRuntime rt)
    {
        if (EngineRuntime.Current != rt) rt.MakeCurrent();
        // Repeated here so that Draw also works when called without the host pass; EnsureLayout
        // below must measure with this font.
        BeforeFrame(rt);
        textures.BeginFrame();
        var canvases = CanvasRegistry.Of(rt)?.Ordered();
        if (canvases == null) return;
        screenHeight = Screen.height;
        // With a 3840-pixel-wide framebuffer in a window 1920 wide, this is 0.5. The width ratio
        // serves both axes. A zero or non-finite result falls back to 1.
        pixelsToDraw = Screen.width > 0 ? Raylib.GetScreenWidth() / (float)Screen.width : 1f;
        if (pixelsToDraw <= 0f || !float.IsFinite(pixelsToDraw)) pixelsToDraw = 1f;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            // Nested canvases are skipped here; only enabled roots start a draw pass.
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            DrawCanvas(c);
        }
    }

    private void DrawCanvas(Canvas canvas)
    {
        // Layout has to be current before scaleFactor and drawList are read.
        canvas.EnsureLayout();
        unitsToPixels = canvas.scaleFactor;
        // Starts from "no clip", which matches Raylib's state because the previous canvas closed
        // its scissor.
        activeClip = UiRect.Infinite;
        scissorOn = false;
        var nodes = canvas.drawList;
        // List order is paint order: later nodes cover earlier ones, and within one node the text
        // goes over the image.
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (!n.drawVisible || n.drawAlpha <= 0f) continue;
            var img = n.drawImage;
            var txt = n.drawText;
            bool drawImage = img != null && img.enabled && EngineObject.IsAlive(img);
            bool drawText = txt != null && txt.enabled && EngineObject.IsAlive(txt) && txt.text.Length > 0;
            if (!drawImage && !drawText) continue;
            SetClip(n.drawClip);
            if (drawImage) DrawImage(img!, n.drawRect);
            if (drawText) DrawText(txt!, n.drawRect, n.drawScale);
        }
        // A scissor left open would cut off the next canvas, whose drawing starts by assuming none
        // is active.
        if (scissorOn) { Raylib.EndScissorMode(); scissorOn = false; }
    }

    // ---------------------------------------------------------------- coordinates

    private Rectangle ToDraw(UiRect units)
    {
        float k = unitsToPixels * pixelsToDraw;
        return new Rectangle(units.x * k, (screenHeight - units.yMax * unitsToPixels) * pixelsToDraw, units.width * k, units.height * k);
    }

    private Vector2 ToDraw(Vector2 units) =>
        new(units.X * unitsToPixels * pixelsToDraw, (screenHeight - units.Y * unitsToPixels) * pixelsToDraw);

    private static RayColor Ray(Color32 c) => new(c.r, c.g, c.b, c.a);

    /// <summary>
    /// Must run before the node is drawn. Any open scissor is ended first, then an infinite clip
    /// leaves it off.
    /// </summary>
    private void SetClip(UiRect clip)
    {
        if (clip == activeClip) return;
        activeClip = clip;
        if (scissorOn) { Raylib.EndScissorMode(); scissorOn = false; }
        if (clip == UiRect.Infinite) return;
        var r = ToDraw(clip);
        // Rounds outwards so partly covered edge pixels stay visible: x 10.4 with width 5.2
        // becomes 10 to 16. An inverted clip gives a zero-sized scissor.
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.X + r.Width), y1 = (int)MathF.Ceiling(r.Y + r.Height);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        scissorOn = true;
    }

    // ---------------------------------------------------------------- images

    private void DrawImage(Image img, UiRect r)
    {
        var col = img.drawColor;
        if (col.a == 0) return;
        var sprite = img.sprite;
        // Shrinks the rectangle before the fill is worked out, so both fill kinds act on the
        // fitted area.
        if (img.preserveAspect && sprite != null && sprite.rect.w > 0 && sprite.rect.h > 0)
            r = FitAspect(r, sprite.rect.w / sprite.rect.h);
        if (img.type == ImageType.Filled && img.fillMethod == FillMethod.Radial360)
        {
            DrawRadial(img, r, col);
            return;
        }
        // Returns the part of the rectangle to show and the matching sprite fractions in uv, with
        // X, Y as the lower corner and Z, W as the upper.
        var shown = img.LinearFill(r, out var uv);
        if (shown.width <= 0f || shown.height <= 0f) return;
        var dest = ToDraw(shown);
        if (sprite == null || sprite.texture == null)
        {
            Raylib.DrawRectangleRec(dest, Ray(col));
            return;
        }
        var tex = textures.Get(sprite.texture);
        var sr = sprite.rect;
        float top = sr.y + uv.W * sr.h; // bottom-up texel row of the shown part's top edge
        // Sprite rectangles count rows from the bottom, Raylib from the top. For a 64-high texture
        // and a full sprite at y 16, height 16, top is 32 and the source starts at row 64 - 32 =
        // 32.
        var src = new Rectangle(sr.x + uv.X * sr.w, sprite.texture.height - top, (uv.Z - uv.X) * sr.w, (uv.W - uv.Y) * sr.h);
        Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, Ray(col));
    }

    /// <summary>
    /// Largest rectangle of the given width-to-height ratio that fits in r, centred on the axis
    /// with spare room: 200 by 100 at ratio 1 becomes 100 by 100, moved right by 50.
    /// </summary>
    private static UiRect FitAspect(UiRect r, float aspect)
    {
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new UiRect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new UiRect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
    }

    private void DrawRadial(Image img, UiRect r, Color32 col)
    {
        int n = img.RadialFan(r, fanPoints, fanUv);
        if (n < 3) return;
        uint texId;
        float texW = 1f, texH = 1f;
        var sprite = img.sprite;
        (float x, float y, float w, float h) sr = (0, 0, 1, 1);
        if (sprite != null && sprite.texture != null)
        {
            var tex = textures.Get(sprite.texture);
            texId = tex.Id;
            texW = sprite.texture.width;
            texH = sprite.texture.height;
            sr = sprite.rect;
        }
        else texId = Rlgl.GetTextureIdDefault();

        // The fan's winding flips with the y axis; draw it with culling off rather than guess.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Makes room before Begin, so the batch isn't split inside the fan. n points make n - 2
        // triangles: 8 points need 18 vertices.
        Rlgl.CheckRenderBatchLimit((n - 2) * 3);
        // Begin resets the batch's texture when the mode changes, so the texture is set after it.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texId);
        Rlgl.Color4ub(col.r, col.g, col.b, col.a);
        // Every triangle shares point 0: (0, 1, 2), (0, 2, 3) and so on.
        for (int i = 1; i < n - 1; i++)
        {
            Vertex(0, sr, texW, texH);
            Vertex(i, sr, texW, texH);
            Vertex(i + 1, sr, texW, texH);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Maps the fan point's fraction into the sprite's rectangle, then to the whole texture,
    /// flipping v because the rows are stored top first.
    /// </summary>
    private void Vertex(int i, (float x, float y, float w, float h) sr, float texW, float texH)
    {
        var uv = fanUv[i];
        float u = (sr.x + uv.X * sr.w) / texW;
        float v = (texH - (sr.y + uv.Y * sr.h)) / texH;
        var p = ToDraw(fanPoints[i]);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // ---------------------------------------------------------------- text

    /// <summary>
    /// Lays the text out in the object's own (unscaled) units, as the game measures it, then maps it
    /// through the accumulated scale, so a scaled-up pop-up shows the same line breaks.
    /// </summary>
    private void DrawText(Text text, UiRect r, Vector2 scale)
    {
        var baseColor = text.drawColor;
        if (baseColor.a == 0) return;
        // Mirrored objects keep upright text, since only the size of the scale counts. Zero is
        // turned away because the layout width is divided by sx.
        float sx = MathF.Abs(scale.X), sy = MathF.Abs(scale.Y);
        if (sx <= 0f || sy <= 0f) return;
        var f = font;
        var s = text.text;
        float size = text.fontSize;
        // The rectangle is already scaled, so dividing undoes that: 200 wide at scale 2 is wrapped
        // at 100 units.
        var layout = text.GetLayout(r.width / sx, f);
        float lineH = layout.lineHeight * text.lineSpacing * sy;
        float blockH = layout.lines.Count * lineH;
        // alignYFromTop is 0 for top, 0.5 for middle and 1 for bottom. A 40-high block in a
        // 100-high rectangle starts 30 below the top at 0.5; a block that is too tall spills over
        // both edges.
        float top = r.yMax - (r.height - blockH) * text.alignYFromTop;
        float glyphPx = size * sy * unitsToPixels * pixelsToDraw;
        float glyphTopInset = (layout.lineHeight - size) * 0.5f * sy; // centre the glyph box in its line
        bool styleBold = text.fontStyle == FontStyle.Bold || text.fontStyle == FontStyle.BoldAndItalic;
        bool bold = styleBold;
        // Bold is the glyph drawn twice, the second time moved right by this much: 2 at glyph size
        // 56, and never less than 1.
        float boldShift = MathF.Max(1f, glyphPx / 28f);
        bool markup = text.supportsMarkup;
        int depth = 0;
        var col = baseColor;
        // Scales the alpha of tag colours, so text that is fading out takes its coloured parts
        // with it.
        float alphaK = baseColor.a / 255f;

        // Colour, bold and depth live outside this loop, so a tag opened on one line still applies
        // on the next.
        for (int li = 0; li < layout.lines.Count; li++)
        {
            var line = layout.lines[li];
            float lineTop = top - li * lineH;
            // The small tolerance keeps a last line that fits exactly from being lost to rounding.
            // Later lines lie lower still, so the loop can stop.
            if (text.verticalOverflow == VerticalWrapMode.Truncate && lineTop - lineH < r.yMin - 0.01f) break;
            float x = r.x + (r.width - line.width * sx) * text.alignX;
            float pen = 0f; // in unscaled units, as the layout measured
            float yDraw = (screenHeight - (lineTop - glyphTopInset) * unitsToPixels) * pixelsToDraw;
            int end = line.start + line.length;
            for (int i = line.start; i < end;)
            {
                char c = s[i];
                if (markup)
                {
                    int tag = TextMarkup.TagLength(s, i);
                    if (tag > 0)
                    {
                        if (TextMarkup.ColorTag(s, i, tag, out var tagColor))
                        {
                            if (tagColor.HasValue && depth < colorStack.Length)
                            {
                                // Saves the colour in force so that the closing tag can bring it
                                // back.
                                colorStack[depth++] = col;
                                var t = tagColor.Value;
                                col = new Color32(t.r, t.g, t.b, (byte)(t.a * alphaK));
                            }
                            else if (!tagColor.HasValue && depth > 0) col = colorStack[--depth];
                        }
                        else if (tag == 3 && s[i + 1] == 'b') bold = true;
                        else if (tag == 4 && s[i + 1] == '/' && s[i + 2] == 'b') bold = styleBold;
                        // Tags are stepped over without moving the pen, so they take up no width.
                        i += tag;
                        continue;
                    }
                }
                // The advance depends on the pen position, so pen must stay in the layout's
                // unscaled units; sx is applied only when placing the glyph.
                float adv = TextLayout.AdvanceAt(c, pen, size, f);
                // Spaces and control characters draw nothing but still move the pen.
                if (c > ' ' && c != '\u00A0')
                {
                    var pos = new Vector2((x + pen * sx) * unitsToPixels * pixelsToDraw, yDraw);
                    var rc = Ray(col);
                    Raylib.DrawTextCodepoint(f.font, c, pos, glyphPx, rc);
                    if (bold) Raylib.DrawTextCodepoint(f.font, c, pos + new Vector2(boldShift, 0f), glyphPx, rc);
                }
                pen += adv;
                i++;
            }
        }
    }

    public void Dispose()
    {
        textures.Dispose();
        uiFont?.Dispose();
        uiFont = null;
    }
}
