public class ResourceManager : ComponentSingleton<ResourceManager>
{
    public static bool useBundleMode = false;
}
