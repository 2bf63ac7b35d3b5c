using FrameworkX;
using FrameworkX.Manager;

namespace Velmoranth.Engine.Desktop.Tests.Client;

/// <summary>The sample world in a real window after login: the loading bar of the scene switch, then the town
/// with the knight and the spark; both kept as pictures for a person to look at.</summary>
[Trait("Category", "Window")]
[Collection(RaylibCollection.Name)]
public sealed class TownWindowTests
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(40);

    private static AssetManager? Assets => AppFacade.Instance.GetManager<AssetManager>(ManagerName.Asset);

    [Fact]
    public async Task After_login_the_town_loads_under_the_bar_and_shows_the_knight_and_the_spark()
    {
        await using var client = new ClientInWindow("velmoranth-town-test");
        await client.StartServersAsync();
        var deadline = DateTime.UtcNow + Deadline;
        string loadingPicture = Path.Combine(Repository.PictureFolder(), "town-loading.png");
        string townPicture = Path.Combine(Repository.PictureFolder(), "town-in-game.png");
        File.Delete(loadingPicture);
        File.Delete(townPicture);
        float lastBar = -1;
        bool loadingShot = false, townShot = false;
        int framesWithBoth = 0;

        // The probe holds the loop while a picture is taken, so the window keeps the frame drawn last.
        void Shoot(string file) => client.Start("import", "-window", "root", "-depth", "8", "png:" + file).WaitForExit(15_000);

        var result = client.Run(host =>
        {
            var bar = Assets?.UINormalRoot?.Find("SamplePanel/loading/bar_fill")?.SceneObject;
            if (!loadingShot && bar is { ActiveInHierarchy: true })
            {
                // Once the load is well on (and the bar was drawn before), the window's last frame shows it.
                if (lastBar >= 0 && bar.Transform.LocalScale.X >= 0.5f)
                {
                    Shoot(loadingPicture);
                    loadingShot = true;
                }
                lastBar = bar.Transform.LocalScale.X;
            }
            bool both = host.Objects.Find("/knight") is { ActiveInHierarchy: true } && host.Objects.Find("/spark") is { ActiveInHierarchy: true };
            framesWithBoth = both ? framesWithBoth + 1 : 0;
            // A few frames in, the spark has thrown its particles.
            if (!townShot && framesWithBoth == 8)
            {
                Shoot(townPicture);
                townShot = true;
                host.Application.Quit();
            }
            if (DateTime.UtcNow > deadline) host.Application.Quit();
        });

        Assert.True(loadingShot, "no frame showed the loading bar:\n" + client.AllLines);
        Assert.True(townShot, "the town never showed the knight and the spark:\n" + client.AllLines);
        Assert.Equal(StopReason.Quit, result.Reason);
        Assert.True(File.Exists(loadingPicture) && File.Exists(townPicture), "the pictures were not written");
    }
}
