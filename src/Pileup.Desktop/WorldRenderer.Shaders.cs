/*
 * Compiles the renderer's lit shader programs and feeds them the light, fog and eye position they
 * share. Each LitShader looks up its uniform locations once, at construction, and the setters
 * write through them. Draw and RenderTree both call SetFrameUniforms before drawing, since uniform
 * values stay in a program until overwritten and one would otherwise inherit the other's light.
 */
using System.Numerics;
using Raylib_cs;

namespace Pileup.Desktop;

internal sealed unsafe partial class WorldRenderer
{
    /// <summary>
    /// Positions and directions must already be in GL space, as both callers convert them with
    /// GlSpace.Point. A zero lightDir would normalize to NaN.
    /// </summary>
    private void SetFrameUniforms(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 fog, float fogDensity, Vector3 viewPos)
    {
        foreach (var s in (ReadOnlySpan<LitShader>)[_single, _instanced, _smallSingle, _smallInstanced, _batch])
        {
            SetVec3(s, s.LightDirLoc, Vector3.Normalize(lightDir));
            SetVec3(s, s.LightColorLoc, lightColor);
            SetVec3(s, s.AmbientLoc, ambient);
            SetVec3(s, s.FogColorLoc, fog);
            Raylib.SetShaderValue(s.Shader, s.FogDensityLoc, fogDensity, ShaderUniformDataType.Float);
            SetVec3(s, s.ViewPosLoc, viewPos);
            // Both switches start at 0, so passes that raise them for some draws begin from a
            // known state.
            SetInt(s, s.EmissiveLoc, 0);
            SetInt(s, s.FogUnlitLoc, 0);
        }
    }

    private static void SetVec3(LitShader s, int loc, Vector3 v) => Raylib.SetShaderValue(s.Shader, loc, v, ShaderUniformDataType.Vec3);

    private static void SetInt(LitShader s, int loc, int v) => Raylib.SetShaderValue(s.Shader, loc, v, ShaderUniformDataType.Int);

    private sealed class LitShader : IDisposable
    {
        public LitShader(string vertex, string fragment = Shaders.Fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            // On a failed compile raylib hands back its default shader instead of an error, so the
            // id is compared to stop here rather than draw unlit.
            if (Shader.Id == Rlgl.GetShaderIdDefault())
                throw new InvalidOperationException("the lit shader did not compile (see the raylib log)");
            // A name the program lacks yields -1, and GL ignores writes to that location.
            LightDirLoc = Raylib.GetShaderLocation(Shader, "lightDir");
            LightColorLoc = Raylib.GetShaderLocation(Shader, "lightColor");
            AmbientLoc = Raylib.GetShaderLocation(Shader, "ambient");
            FogColorLoc = Raylib.GetShaderLocation(Shader, "fogColor");
            FogDensityLoc = Raylib.GetShaderLocation(Shader, "fogDensity");
            ViewPosLoc = Raylib.GetShaderLocation(Shader, "viewPos");
            EmissiveLoc = Raylib.GetShaderLocation(Shader, "emissive");
            FogUnlitLoc = Raylib.GetShaderLocation(Shader, "fogUnlit");
        }

        public Shader Shader { get; }

        public int LightDirLoc { get; }

        public int LightColorLoc { get; }

        public int AmbientLoc { get; }

        public int FogColorLoc { get; }

        public int FogDensityLoc { get; }

        public int ViewPosLoc { get; }

        public int EmissiveLoc { get; }

        public int FogUnlitLoc { get; }

        public void Dispose() => Raylib.UnloadShader(Shader);
    }
}
