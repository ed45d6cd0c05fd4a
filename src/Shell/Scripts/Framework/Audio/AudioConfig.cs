/// <summary>Marks a clickable object as sounding: its clicks play the click sound.</summary>
public class AudioConfig : Behaviour
{
    public bool playAudio = true;
}
