namespace Quandle.Platform.Lua.Lpeg;

/// <summary>One machine instruction; operands are indexes into the program's tables.</summary>
internal struct Instruction
{
    public Opcode Op;
    public byte Aux;
    public int Arg;
    public int Target;

    public Instruction(Opcode op, byte aux = 0, int arg = 0, int target = 0)
    {
        Op = op; Aux = aux; Arg = arg; Target = target;
    }

    public override readonly string ToString() => $"{Op} aux={Aux} arg={Arg} target={Target}";
}
