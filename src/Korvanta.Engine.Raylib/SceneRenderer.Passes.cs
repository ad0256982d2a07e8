/*
 * Draws a frame's sun shadows, sky, decals, drawers' quads, world text and particles through
 * raylib and its rlgl layer. EnsureShadowMap has to return true before RenderShadowMap runs, since
 * that renders into _shadowFbo at _shadowSize; on failure FailShadows sets _shadowFailed, and
 * DrawBlobShadows is the substitute. DrawDecals, DrawScreenQuads and DrawParticles hand their
 * PassQuad lists to DrawQuads. The passes read the camera vectors and the item lists (_casters,
 * _candidates, _decals, _texts, _emitters, _passLists), which must be filled beforehand. rlgl
 * queues vertices and draws them later under whatever state is then set, so the passes flush the
 * queue around changes to depth writing, culling and blending.
 */
using System.Numerics;
using Korvanta.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Korvanta.Engine.Raylib;

/// <summary>The shadow pass, the sky, decals, drawers' quads, world text and particles.</summary>
internal sealed unsafe partial class SceneRenderer
{
    // --- shadows --------------------------------------------------------------------------------------

    private bool EnsureShadowMap(int size)
    {
        // Reuses the existing map while the size is unchanged. A new size releases both GPU
        // objects first, because a depth texture cannot be resized in place.
        if (_shadowFbo != 0 && _shadowSize == size) return true;
        if (_shadowFbo != 0) { Rlgl.UnloadFramebuffer(_shadowFbo); Rlgl.UnloadTexture(_shadowDepth); _shadowFbo = 0; }
        _shadowFbo = Rlgl.LoadFramebuffer();
        _shadowDepth = Rlgl.LoadTextureDepth(size, size, false);
        if (_shadowFbo == 0 || _shadowDepth == 0)
        {
            FailShadows("the graphics driver refused a shadow map");
            return false;
        }
        // The framebuffer has a depth attachment and no colour one, so completeness must be
        // checked: a driver may reject that combination even when both objects were created.
        Rlgl.FramebufferAttach(_shadowFbo, _shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_shadowFbo))
        {
            FailShadows("the shadow map framebuffer is incomplete");
            return false;
        }
        // The size is recorded only once the framebuffer is known to be complete. After a failure
        // the old value may remain, but _shadowFbo is then 0, so the early return above cannot
        // match it.
        _shadowSize = size;
        return true;
    }

    /// <summary>
    /// Handles either failure point in EnsureShadowMap, so one or both ids may be non-zero; each is
    /// released only if it exists, then zeroed so that it is not freed twice.
    /// </summary>
    private void FailShadows(string why)
    {
        Log.Warning($"{why}; drawing soft blob shadows instead");
        _shadowFailed = true;
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
        if (_shadowDepth != 0) Rlgl.UnloadTexture(_shadowDepth);
        _shadowFbo = 0; _shadowDepth = 0;
    }

    /// <summary>Renders the casters' depth as seen from the sun over the area in front of the camera; returns world → light clip matrix.</summary>
    private Matrix4x4 RenderShadowMap(Vector3 sunDir, float radius, long frame)
    {
        var flatForward = new Vector3(_camForward.X, 0, _camForward.Z);
        // A camera looking straight up or down has no usable horizontal direction; zero then
        // centres the map on the camera instead of normalising a near-zero vector into NaN.
        flatForward = flatForward.LengthSquared() > 1e-4f ? Vector3.Normalize(flatForward) : Vector3.Zero;
        var centre = _camPos + flatForward * radius * 0.55f;
        // With the sun almost vertical, UnitY is nearly parallel to sunDir and the cross product
        // below would collapse, so another axis takes over.
        var up = MathF.Abs(sunDir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // Snap the centre to whole shadow-map texels so shadow edges do not crawl as the camera moves.
        var lr = Vector3.Normalize(Vector3.Cross(up, -sunDir));
        var lu = Vector3.Cross(-sunDir, lr);
        // World width of one texel. With radius 64 and size 2048 it is 128 / 2048 = 0.0625, so a
        // centre coordinate of 10.04 rounds to 161 texels, or 10.0625.
        float texel = 2 * radius / _shadowSize;
        float cx = MathF.Round(Vector3.Dot(centre, lr) / texel) * texel, cy = MathF.Round(Vector3.Dot(centre, lu) / texel) * texel;
        // Depth along the sun is left unsnapped because it does not move texels sideways. lr, lu
        // and sunDir are perpendicular unit axes, provided sunDir is normalised, so the three dot
        // products rebuild the centre.
        float cz = Vector3.Dot(centre, sunDir);
        centre = lr * cx + lu * cy + sunDir * cz;
        // sunDir points from the sun towards the scene, so the eye steps back against it. The
        // extra 150 takes in tall casters between the sun and the area. For radius 64 the eye is
        // 214 back and the far plane is at 328, which is 114 beyond the centre.
        float back = radius + 150f;
        var eye = centre - sunDir * back;
        var view = Raymath.MatrixLookAt(eye, centre, up);
        var proj = Raymath.MatrixOrtho(-radius, radius, -radius, radius, 0.5f, back + radius + 50f);

        // Colour texture id 0 is fine because only depth is wanted, but its width and height still
        // matter: BeginTextureMode takes the viewport from them.
        var target = new RenderTexture2D { Id = _shadowFbo, Texture = new RlTexture { Id = 0, Width = _shadowSize, Height = _shadowSize }, Depth = new RlTexture { Id = _shadowDepth, Width = _shadowSize, Height = _shadowSize } };
        BeginTextureMode(target);
        ClearBackground(RlColor.White);
        BeginMode3D(new Camera3D { Position = eye, Target = centre, Up = up, FovY = 45, Projection = CameraProjection.Orthographic });
        // BeginMode3D has just loaded matrices derived from the Camera3D, so these two must come
        // after it. They replace its projection, which is why FovY has no influence, and they
        // match the matrix returned at the end.
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
        // Both sides of a face write depth, so open or single-sided meshes cast a shadow whichever
        // way they face the sun.
        Rlgl.DisableBackfaceCulling();
        // Casters: world positions seen from the sun (row-vector maths, then raylib's column convention via the transpose).
        var lightRow = Matrix4x4.Transpose(view);
        _shadowBatch.Clear();
        foreach (var item in _casters)
        {
            var c = Vector3.Transform(item.Centre, lightRow);
            float r = item.Radius;
            // Tests the bounding sphere against the square map. With radius 64 and r = 3, a caster
            // at X = 66 is kept and one at X = 68 is dropped. Depth is not tested here.
            if (MathF.Abs(c.X) > radius + r || MathF.Abs(c.Y) > radius + r) continue;
            // The material is passed as null because both draw paths below use depth materials
            // instead of the caster's own.
            _shadowBatch.Add(item.Mesh, null, item.World, 0);
        }
        _shadowBatch.Build(Instancing && _canInstance);
        var worlds = _shadowBatch.Worlds;
        foreach (var b in _shadowBatch.Batches)
        {
            var gpu = _cache.GetMesh(b.Mesh, frame);
            if (gpu == null) continue;
            if (b.Count > 1) DrawInstanced(gpu, _depthInstancedMaterial, worlds.Slice(b.Start, b.Count), shadow: true);
            else
            {
                // A batch of one is drawn from its first world matrix alone, transposed into
                // raylib's layout.
                var transform = Matrix4x4.Transpose(worlds[b.Start]);
                foreach (var part in gpu.Parts)
                {
                    DrawMesh(part, _depthMaterial, transform);
                    Stats.ShadowDrawCalls++; Stats.ShadowTriangles += part.TriangleCount;
                }
            }
        }
        Rlgl.EnableBackfaceCulling();
        EndMode3D();
        EndTextureMode();
        // raymath applies the left operand first, so this goes from world to view and then to clip
        // space.
        return Raymath.MatrixMultiply(view, proj);
    }

    /// <summary>Where no shadow map can be had: a dark soft patch on the ground beside each shadow-casting object, pushed away from the sun.</summary>
    private void DrawBlobShadows(Vector3 sunDir)
    {
        // Quads queued earlier must be drawn before culling and depth writing change, or they
        // would be drawn with this pass's state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(_soft.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(0, 0, 0, 120);
        var flat = new Vector2(sunDir.X, sunDir.Z);
        // Shadow length per unit of height. A sunDir of (0.6, -0.8, 0) gives 0.6 / 0.8 = 0.75. A
        // sun near or below the horizon uses the 1.5 cap, which also keeps the division away from
        // zero and from a wrong sign.
        float lean = sunDir.Y < -0.2f ? Math.Min(1.5f, flat.Length() / -sunDir.Y) : 1.5f;
        flat = flat.LengthSquared() > 1e-6f ? Vector2.Normalize(flat) : Vector2.Zero;
        int quads = 0;
        // A DrawDistance of zero or less means no profile limit, so _far is used; either way blobs
        // stop at 120.
        float reach = Math.Min(Profile.DrawDistance > 0 ? Profile.DrawDistance : _far, 120f);
        foreach (var item in _candidates)
        {
            if (!item.CastShadows || item.Gpu == null || item.Material is { Unlit: true } || item.Distance - item.Radius > reach) continue;
            var a = Vector3.Transform(item.Gpu.LocalMin, item.World);
            var b = Vector3.Transform(item.Gpu.LocalMax, item.World);
            // Rotation or mirroring can swap the transformed corners, so they are put back in
            // order before sizes are taken.
            var lo = Vector3.Min(a, b); var hi = Vector3.Max(a, b);
            float height = hi.Y - lo.Y;
            if (height < 0.05f) continue; // flat things (ground, roads) cast nothing
            // The patch centre moves by half the shadow length. An object 2 high with lean 0.75
            // shifts by 0.75; if it is 1 wide along that axis, its half-width becomes 0.65 + 0.15
            // + 0.45 = 1.25, which keeps the patch reaching back under the object.
            var shift = flat * (height * lean * 0.5f);
            float cx = (lo.X + hi.X) / 2 + shift.X, cz = (lo.Z + hi.Z) / 2 + shift.Y;
            float hx = (hi.X - lo.X) * 0.5f * 1.3f + 0.15f + MathF.Abs(shift.X) * 0.6f;
            float hz = (hi.Z - lo.Z) * 0.5f * 1.3f + 0.15f + MathF.Abs(shift.Y) * 0.6f;
            // Raised slightly above the object's base so that it does not flicker against a
            // surface at the same height.
            float y = lo.Y + 0.02f;
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(cx - hx, y, cz - hz);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(cx + hx, y, cz - hz);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(cx + hx, y, cz + hz);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(cx - hx, y, cz + hz);
            quads++;
        }
        Rlgl.End();
        if (quads > 0) { Stats.DrawCalls++; Stats.Triangles += quads * 2; }
        Rlgl.SetTexture(0);
        // The quads must be drawn while depth writing is still off; re-enabling it first would let
        // the patches write depth.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    // --- sky ------------------------------------------------------------------------------------------

    /// <summary>The sky where nothing solid was drawn: a quad just inside the far plane, depth tested, not written.</summary>
    private void DrawSky(RenderSettings rs, Vector3 sunDir, Vector3 sunColor)
    {
        var l = _skyLoc;
        SetShaderValue(_sky, l.CamRight, _camRight, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, l.CamUp, _camUp, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, l.CamForward, _camForward, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, l.TanHalf, new Vector2(_tanX, _tanY), ShaderUniformDataType.Vec2);
        SetShaderValue(_sky, l.SkyTop, ToVec3(rs.SkyTopColor), ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, l.SkyHorizon, ToVec3(rs.SkyHorizonColor), ShaderUniformDataType.Vec3);
        // Below the horizon the sky takes the fog colour, or the horizon colour without fog,
        // slightly darkened, so distant ground runs into it without a hard change of hue.
        var fog = ToVec3(rs.Fog ? rs.FogColor : rs.SkyHorizonColor);
        SetShaderValue(_sky, l.Ground, fog * 0.82f, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, l.SunDir, sunDir, ShaderUniformDataType.Vec3);
        // Without a sun the colour is black, so it adds no light; otherwise each channel is capped
        // at 1.2 to keep a strong sun from washing out the sky.
        SetShaderValue(_sky, l.SunColor, _sun != null ? Vector3.Min(sunColor, new Vector3(1.2f)) : Vector3.Zero, ShaderUniformDataType.Vec3);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        BeginShaderMode(_sky);
        // Stays 2% inside the far plane, so the quad is not clipped yet lies behind nearly
        // everything else.
        float dist = _far * 0.98f;
        var centre = _camPos + _camForward * dist;
        // a little wider than the view, so no edge pixel is left out
        var rx = _camRight * (_tanX * dist * 1.02f); var uy = _camUp * (_tanY * dist * 1.02f);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // Texture coordinates carry the position in the view, with ±1 at its edges. They must use
        // the same 1.02 as the corner offsets, or the sky would be stretched against the scene.
        Rlgl.TexCoord2f(-1.02f, 1.02f); V(centre - rx + uy);
        Rlgl.TexCoord2f(-1.02f, -1.02f); V(centre - rx - uy);
        Rlgl.TexCoord2f(1.02f, -1.02f); V(centre + rx - uy);
        Rlgl.TexCoord2f(1.02f, 1.02f); V(centre + rx + uy);
        Rlgl.End();
        // Leaving shader mode flushes the queue, so the quad is drawn with the sky shader before
        // depth writing comes back.
        EndShaderMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Stats.DrawCalls++; Stats.Triangles += 2;
        static void V(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    // --- decals and drawers' quads --------------------------------------------------------------------

    /// <summary>Stickers: lit like the surface below, depth tested but not written, pulled a little towards the camera.</summary>
    private void DrawDecals(RenderProfile profile, long frame)
    {
        var quads = _passLists[(int)RenderPass.Decals].Quads;
        if (_decals.Count == 0 && quads.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // The offset settles the depth tie between a decal and the surface it lies on. It stays
        // set for the drawers' quads too, and is cleared only after the final flush.
        GlNative.PolygonOffset(4f);
        foreach (var item in _decals)
        {
            var prog = Program(profile, item.Material, instanced: false);
            // A negative determinant, such as a scale of (-1, 1, 1), reverses triangle winding, so
            // culling has to be told or the visible side would vanish.
            bool mirrored = item.World.GetDeterminant() < 0;
            SetCulling(item.Material, mirrored);
            prog.SetMaterial(item.Material, opaque: false, mirrored, _cache.GetTexture(item.Material?.Texture, frame) ?? _white);
            DrawSingle(item.Gpu, prog.Material, item.World);
        }
        DrawQuads(quads, frame);
        Rlgl.DrawRenderBatchActive();
        GlNative.PolygonOffset(null);
        Rlgl.EnableDepthMask();
    }

    /// <summary>Drawers' quads, in order, one batch per run of the same picture and blending.</summary>
    private void DrawQuads(IReadOnlyList<PassQuad> quads, long frame)
    {
        if (quads.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        int i = 0;
        while (i < quads.Count)
        {
            var first = quads[i];
            // No texture means the soft dot; a texture the cache cannot supply falls back to plain
            // white, leaving just the quad's colour.
            var tex = first.Texture == null ? _soft : _cache.GetTexture(first.Texture, frame) ?? _white;
            bool additive = first.Additive;
            if (additive) BeginBlendMode(BlendMode.Additive);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            int n = 0;
            // Only neighbours are merged, because reordering would change how blended quads
            // overlap: textures X, X, Y, X make three draws. The first quad matches itself, so i
            // moves on in every round and the outer loop ends.
            for (; i < quads.Count && ReferenceEquals(quads[i].Texture, first.Texture) && quads[i].Additive == additive; i++, n++)
            {
                var q = quads[i];
                var c = UIRenderer.ToRl(q.Color);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(q.Uv.X, q.Uv.Y); Rlgl.Vertex3f(q.A.X, q.A.Y, q.A.Z);
                Rlgl.TexCoord2f(q.Uv.X, q.Uv.W); Rlgl.Vertex3f(q.B.X, q.B.Y, q.B.Z);
                Rlgl.TexCoord2f(q.Uv.Z, q.Uv.W); Rlgl.Vertex3f(q.C.X, q.C.Y, q.C.Z);
                Rlgl.TexCoord2f(q.Uv.Z, q.Uv.Y); Rlgl.Vertex3f(q.D.X, q.D.Y, q.D.Z);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            // Flushed before the blend mode ends, so additive quads are not drawn with normal
            // blending.
            Rlgl.DrawRenderBatchActive();
            if (additive) EndBlendMode();
            Stats.DrawCalls++; Stats.Triangles += n * 2;
        }
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The UI pass: drawers' quads in window pixels (x right, y down), over the 3D view.</summary>
    private void DrawScreenQuads(long frame)
    {
        // No projection is set here; the caller must already have one in window pixels, as the
        // corners go to rlgl unchanged.
        var quads = _passLists[(int)RenderPass.UI].Quads;
        if (quads.Count == 0) return;
        DrawQuads(quads, frame);
    }

    // --- world text -----------------------------------------------------------------------------------

    private void DrawWorldTexts()
    {
        if (_texts.Count == 0) return;
        // Text is blended and writes no depth, so farther texts must be drawn first for nearer
        // ones to cover them.
        _texts.Sort(BackToFront);
        var face = _fonts.WorldFace;
        var font = face.Font;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        float pad = font.GlyphPadding;
        float invW = 1f / font.Texture.Width, invH = 1f / font.Texture.Height;
        foreach (var item in _texts)
        {
            var t = item.Text;
            if (item.Distance > _far) continue;
            // Layout is done in atlas pixels at the font's base size and scaled to metres
            // afterwards. _lines is shared scratch space holding start and end positions in the
            // current text only.
            FontSet.BreakLines(face, t.Text, face.BaseSize, 0, _lines);
            float lineH = face.BaseSize * FontSet.LineHeightFactor;
            float widest = 0;
            foreach (var (s, e) in _lines) widest = MathF.Max(widest, FontSet.LineWidth(face, t.Text, s, e, face.BaseSize));
            if (widest <= 0) continue;
            float mpp = Math.Max(0.0001f, t.CharacterSize) / lineH; // metres per atlas pixel
            // Text that is too wide is shrunk as a whole. With lineH 50 and CharacterSize 0.5, mpp
            // is 0.01 and a 300-pixel line is 3 m wide; a MaxWidth of 2 lowers mpp to 2 / 300. The
            // object's own scale applies on top.
            if (t.MaxWidth > 0 && widest * mpp > t.MaxWidth) mpp = t.MaxWidth / widest;
            Vector3 origin = item.World.Translation, ax, ay;
            if (t.Billboard)
            {
                // The lengths of the matrix rows are the object's scale, so a billboard keeps its
                // size while the camera axes replace its rotation.
                float sx = new Vector3(item.World.M11, item.World.M12, item.World.M13).Length();
                float sy = new Vector3(item.World.M21, item.World.M22, item.World.M23).Length();
                ax = _camRight * sx; ay = _camUp * sy;
            }
            else
            {
                ax = new Vector3(item.World.M11, item.World.M12, item.World.M13);
                ay = new Vector3(item.World.M21, item.World.M22, item.World.M23);
            }
            var col = UIRenderer.ToRl(t.Color);
            float totalH = _lines.Count * lineH;
            Rlgl.SetTexture(font.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            for (int li = 0; li < _lines.Count; li++)
            {
                var (s, e) = _lines[li];
                float lw = FontSet.LineWidth(face, t.Text, s, e, face.BaseSize);
                float x = -lw / 2;
                // Centres the block on the origin. With lineH 50, BaseSize 40 and two lines, the
                // tops are at 45 and -5, so the lines span 45 to 5 and -5 to -45.
                float top = totalH / 2 - li * lineH - (lineH - face.BaseSize) / 2; // atlas pixels, y up
                for (int i = s; i < e;)
                {
                    // NextCodepoint moves i forward itself, which is why the loop has no
                    // increment; a character may take two chars.
                    int cp = FontSet.NextCodepoint(t.Text, ref i);
                    int gi = face.IndexOf(cp);
                    var g = font.Glyphs[gi];
                    var r = font.Recs[gi];
                    if (cp != ' ' && r.Width > 0)
                    {
                        // The quad and its atlas rectangle grow by the same padding, so the glyph
                        // keeps its scale while its soft edge is not cut off. Glyph offsets run
                        // downwards, hence the subtraction for y.
                        float x0 = x + g.OffsetX - pad, x1 = x0 + r.Width + 2 * pad;
                        float y0 = top - (g.OffsetY - pad), y1 = y0 - (r.Height + 2 * pad);
                        float u0 = (r.X - pad) * invW, u1 = (r.X + r.Width + pad) * invW;
                        float v0 = (r.Y - pad) * invH, v1 = (r.Y + r.Height + pad) * invH;
                        var p00 = origin + ax * (x0 * mpp) + ay * (y0 * mpp);
                        var p10 = origin + ax * (x1 * mpp) + ay * (y0 * mpp);
                        var p11 = origin + ax * (x1 * mpp) + ay * (y1 * mpp);
                        var p01 = origin + ax * (x0 * mpp) + ay * (y1 * mpp);
                        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(p00.X, p00.Y, p00.Z);
                        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(p01.X, p01.Y, p01.Z);
                        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(p11.X, p11.Y, p11.Z);
                        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(p10.X, p10.Y, p10.Z);
                    }
                    // Advances for spaces and empty glyphs too, since these take up width without
                    // a quad.
                    x += face.Advance(gi);
                }
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            // Counted from the text length, so spaces are included although they emit no
            // triangles.
            Stats.DrawCalls++; Stats.Triangles += 2 * t.Text.Length;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    // --- particles ------------------------------------------------------------------------------------

    /// <summary>Every live particle as a soft round quad facing the camera, blended over the scene.</summary>
    private void DrawParticles(long frame)
    {
        var extra = _passLists[(int)RenderPass.Particles].Quads;
        if (_emitters.Count == 0 && extra.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(_soft.Id);
        Rlgl.Begin(DrawMode.Quads);
        int quads = 0;
        foreach (var emitter in _emitters)
        {
            var list = emitter.Particles;
            for (int i = 0; i < list.Count; i++)
            {
                var p = list[i];
                // Written as !(Size > 0) so that NaN is rejected along with zero and negative
                // sizes. An alpha of 0.003 is below one 8-bit step (1/255, about 0.0039).
                if (p.Color.A <= 0.003f || !(p.Size > 0)) continue;
                var d = p.Position - _camPos;
                // Compares depth along the view direction, not straight distance, so particles
                // centred behind the camera or before the near plane are dropped.
                if (Vector3.Dot(d, _camForward) < _near) continue;
                float h = p.Size * 0.5f;
                var rx = _camRight * h; var uy = _camUp * h;
                var c = UIRenderer.ToRl(p.Color);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                var a = p.Position - rx + uy; var b = p.Position - rx - uy; var cc = p.Position + rx - uy; var dd = p.Position + rx + uy;
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(cc.X, cc.Y, cc.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(dd.X, dd.Y, dd.Z);
                quads++;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (quads > 0) { Stats.DrawCalls++; Stats.Triangles += quads * 2; }
        // DrawQuads flushes the queued particles first, so the extra quads blend on top of them.
        // Depth writing is still off for both.
        DrawQuads(extra, frame);
        // Needed when there are no extra quads: DrawQuads then returns at once and the particles
        // are still queued.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Builds a white 64 by 64 dot whose alpha falls from the centre to zero at the rim, so vertex
    /// colours alone decide the tint. It needs a live graphics context for the upload, and the
    /// caller owns the returned texture.
    /// </summary>
    private static RlTexture MakeSoftDot()
    {
        const int n = 64;
        var img = GenImageColor(n, n, RlColor.Blank);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Samples at pixel centres and maps them to -1..1, which keeps the dot symmetric.
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1 - d, 0, 1);
                // Smoothstep flattens the fade at both ends so no rim shows. At d = 0.75, a is
                // 0.25 and becomes 0.0625 * 2.5 = 0.156, stored as 39.
                a = a * a * (3 - 2 * a);
                ImageDrawPixel(ref img, x, y, new RlColor((byte)255, (byte)255, (byte)255, (byte)(a * 255)));
            }
        var tex = LoadTextureFromImage(img);
        // The pixels are on the GPU by now, so the CPU copy can be released.
        UnloadImage(img);
        SetTextureFilter(tex, TextureFilter.Bilinear);
        SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }
}
