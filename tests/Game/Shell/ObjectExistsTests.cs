using CityCircuit.Game.Shell;

namespace CityCircuit.Tests.Shell;

[Collection("static state")]
public sealed class ObjectExistsTests : ShellFixture
{
    [Theory]
    [InlineData("popupPause(Clone)", false, true, true)]   // an active copy anywhere
    [InlineData("popupPause(Clone)", true, false, true)]   // a child of the canvas, even inactive
    [InlineData("popupPause(Clone)", false, false, false)] // an inactive copy elsewhere
    [InlineData("popupPause", true, true, false)]          // a copy named exactly like the template
    public void ObjectExists_looks_for_the_clone_name(string objectName, bool underCanvas, bool active, bool found)
    {
        NewRun(s => s.Register("t", scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            var holder = scene.CreateObject("Holder");
            var o = scene.CreateObject(objectName, underCanvas ? canvas.Transform : holder.Transform);
            o.SetActive(active);
        }));
        Host.Start("t");
        Assert.Equal(found, Functions.ObjectExists("popupPause"));
    }
}
