/// <summary>A plain name-and-age record of the ad library, read and written by none of its operations.</summary>
public class Person
{
    public string? name;
    public int age;
}
