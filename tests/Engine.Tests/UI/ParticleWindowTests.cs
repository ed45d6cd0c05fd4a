/*
 * Draws two particle systems in a real window and reads single pixels back from a screenshot. Fx
 * places particles at fixed points, DrawFrames renders them and returns the image, and At and Rgb
 * turn a point into a colour to compare. The aliases keep the drawing library's Color and Image
 * apart from the engine's.
 */
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;

namespace Engine.Tests.UI;

/// <summary>Particles drawn in a real window (under Xvfb), with and without a clip rectangle on their material.</summary>
public class ParticleWindowTests
{
    const int H = UiWindow.H;

    [WindowFact]
    public void ParticlesDrawAsSquaresInTheirColourAndStayInsideTheirClipRectangle()
    {
        using var window = new UiWindow("particle window test");
        RlImage shot = default;
        try
        {
            var free = Fx("Free", new Color(1, 0, 0, 1), (100, 100), (300, 100));
            var clipped = Fx("Clipped", new Color(0, 1, 0, 1), (100, 300), (300, 300));
            clipped.particleRenderer!.sharedMaterial = new Material(new Shader("Particles/Clip"));
            // Set the shared material first: reading material copies it, and the rectangle goes
            // into that copy. It ends at x 200, so the particle at x 300 must vanish.
            clipped.particleRenderer.material!.SetVector(ParticleSystemRenderer.ClipRectProperty, new Vector4(0, 200, 200, 400));
            shot = window.DrawFrames(3);
            // Image rows count from the top while the particles' y points up, hence the flip.
            RlColor At(int x, int yUp) => Raylib.GetImageColor(shot, x, H - 1 - yUp);
            Assert.Equal((255, 0, 0), Rgb(At(100, 100)));
            Assert.Equal((255, 0, 0), Rgb(At(300, 100)));
            // A size of 8 reaches 4 from the centre, so 10 away is background.
            Assert.Equal((0, 0, 0), Rgb(At(110, 100)));
            Assert.Equal((0, 255, 0), Rgb(At(100, 300)));
            Assert.Equal((0, 0, 0), Rgb(At(300, 300)));
        }
        finally
        {
            // The width is still zero if drawing threw, and then there is no image to release.
            if (shot.Width > 0) Raylib.UnloadImage(shot);
        }
    }

    static (int, int, int) Rgb(RlColor c) => (c.R, c.G, c.B);

    static ParticleSystem Fx(string name, Color color, params (float X, float Y)[] at)
    {
        var ps = new GameObject(name).AddComponent<ParticleSystem>();
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        // Stopping and clearing leaves only the particles set below, whose lifetime of 100
        // outlasts the few frames drawn.
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        ps.SetParticles(at.Select(p => new ParticleSystem.Particle
        {
            position = new Vector3(p.X, p.Y, 0), remainingLifetime = 100, startLifetime = 100, startSize = 8, startColor = color,
        }).ToArray(), at.Length);
        return ps;
    }
}
