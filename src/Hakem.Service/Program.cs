Hakem.Service.ServiceHost.Build(args).Run();

/// <summary>Entry of the stand-alone service; partial so that tests can host it.</summary>
public partial class Program;
