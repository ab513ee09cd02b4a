/// <summary>
/// The three gains of a PID controller: proportional <see cref="P"/>, integral <see cref="I"/> and derivative
/// <see cref="D"/>. A plain value authored on templates (<c>{ "P": 60, "I": 0, "D": 8 }</c>); the units follow the
/// quantity controlled (for the body follower, newtons per metre of error and so on).
/// </summary>
public struct Gains
{
    public float P;
    public float I;
    public float D;

    public Gains(float p, float i, float d)
    {
        P = p;
        I = i;
        D = d;
    }
}
