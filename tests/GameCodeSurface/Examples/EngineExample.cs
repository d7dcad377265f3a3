using Engine;

namespace GameCodeSurface.Examples;

// <doc:engine>
/// <summary>Moves its object to the right at a steady speed, and blinks it once a second in a routine.</summary>
public sealed class Drifter : Component
{
    public float Speed { get; set; } = 120;

    public int Blinks { get; private set; }

    protected override void Start() => StartRoutine(Blink());

    protected override void Update()
    {
        var position = GameObject.LocalPosition;
        GameObject.LocalPosition = new Vector2(position.X + Speed * EngineTime.DeltaTime, position.Y);
    }

    private System.Collections.IEnumerator Blink()
    {
        while (true)
        {
            yield return new WaitForSeconds(1);
            GameObject.SetActive(!GameObject.ActiveSelf);
            Blinks++;
            Preferences.SetInt("Blinks", Blinks);
        }
    }
}

public static class DrifterScene
{
    public static Drifter Spawn() => new GameObject("Drifter").AddComponent<Drifter>();
}
// </doc:engine>
